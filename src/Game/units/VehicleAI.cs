using System.Collections;
using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// A vehicle or ship: fights like a soldier, but aims its turret (at a point
/// <see cref="LookOffset"/> above the target) while the hull keeps its heading, fires its muzzle
/// flashes in turn, spins its wheels while it drives and shows its side with coloured flags.
/// </summary>
public sealed class VehicleAI : UnitBehaviour
{
    public static readonly Color TeamAFlag = new(0, 0, 255, 255);
    public static readonly Color TeamBFlag = new(255, 0, 0, 255);

    /// <summary>Wheel turn rate, degrees per (unit of agent speed × second).</summary>
    public float WheelsSpeed = 100f;

    /// <summary>Wheels to spin; may be empty.</summary>
    public Transform[] Wheels = [];

    /// <summary>Height added to the target's position when the turret aims.</summary>
    public float LookOffset = 1f;

    /// <summary>Plays "Shoot" at each shot, when set.</summary>
    public Animator? ShootAnim;

    /// <summary>Muzzle flashes, switched on one after the other, one per shot.</summary>
    public SceneObject[] Muzzle = [];

    /// <summary>The part that turns towards the target; the vehicle itself when the template names none.</summary>
    public Transform? Turret;

    /// <summary>Current wheel angle in degrees.</summary>
    public float rotateDegree;

    /// <summary>Every sprite renderer on the vehicle and its active children, coloured by side.</summary>
    public SpriteRenderer[] Flags = [];

    /// <summary>Index of the next muzzle flash.</summary>
    public int muzzleIndex;

    /// <summary>Waits the start delay, sets up agent and weapon and starts the state machine.</summary>
    public IEnumerator InitVehicle(float startTime) => StartAfter(startTime);

    /// <summary>Colours the flags blue for "TeamA" and red for "TeamB"; any other tag changes nothing.</summary>
    public void SetFlag(string Tag)
    {
        Color colour;
        if (Tag == TeamATag)
        {
            colour = TeamAFlag;
        }
        else if (Tag == TeamBTag)
        {
            colour = TeamBFlag;
        }
        else
        {
            return;
        }
        foreach (SpriteRenderer flag in Flags)
        {
            flag.Color = colour;
        }
        // The hull's team parts (stripe, pennant) wear the side's colour too.
        GetComponent<TeamColour>()?.ApplyTeam(Tag);
    }

    /// <summary>Advances the wheel angle by one frame of turning at the agent's speed, wrapping at 360, and sets it on every wheel.</summary>
    public void RotateWheels()
    {
        float speed = Agent?.Speed ?? 0f;
        rotateDegree = (rotateDegree + WheelsSpeed * speed * Engine.Time.Delta) % 360f;
        Quaternion turn = MathUtil.FromEulerDegrees(new Vector3(rotateDegree, 0f, 0f));
        foreach (Transform wheel in Wheels)
        {
            wheel.LocalRotation = turn;
        }
    }

    /// <summary>Switches on the next muzzle flash, going round them in order.</summary>
    public void ActivateMuzzle()
    {
        if (Muzzle.Length == 0)
        {
            return;
        }
        if (muzzleIndex < 0 || muzzleIndex >= Muzzle.Length)
        {
            muzzleIndex = 0;
        }
        Muzzle[muzzleIndex]?.SetActive(true);
        muzzleIndex++;
        if (muzzleIndex == Muzzle.Length)
        {
            muzzleIndex = 0;
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        Flags = Object.GetComponentsInChildren<SpriteRenderer>().ToArray();
        Turret ??= Transform;
    }

    protected override IEnumerator Init(float startTime) => InitVehicle(startTime);

    protected override void TurnTowards(Vector3 targetPosition)
    {
        Transform turret = Turret ?? Transform;
        Vector3 aimPoint = targetPosition + new Vector3(0f, LookOffset, 0f);
        turret.Rotation = TurnStep(turret.Rotation, aimPoint - turret.Position, Engine.Time.Delta * 20f);
    }

    protected override Vector3 AimForward => (Turret ?? Transform).Forward;

    protected override void Fire()
    {
        Weapon!.Shoot();
        ShootAnim?.Play("Shoot");
        ActivateMuzzle();
    }

    protected override void ShowSide(string ownTag) => SetFlag(ownTag);

    protected override void StillChasing()
    {
        if (Wheels.Length > 0)
        {
            RotateWheels();
        }
    }
}

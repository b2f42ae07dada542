using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// A unit's firing in a match between two players, shown on the other device. On the owner it notes every
/// shot of the unit's gun (the point it aimed at) and sends the shots of a tick on the unit's stream, after
/// the unit's other values, together with the turret's rotation for a unit that aims with a turret. On the
/// copy it turns the turret and plays each shot as the owner's gun would: the unit's muzzle flashes, the
/// gun's flash and sound, and a round that flies to the aim point and shows its impact there. The copy's
/// rounds hurt nothing: what a shot hits is still settled on the owner's device (its hit call, the hit points
/// on the stream and the death call).
/// </summary>
public sealed class ShotEcho : Behaviour, INetworkStreamed
{
    /// <summary>Shots sent in one tick at most; more are not shown (a unit fires a few times a second).</summary>
    public const int MaxShotsPerTick = 8;

    /// <summary>Aim points further than this from the copy are not shown.</summary>
    public const float MaxAimDistance = 500f;

    /// <summary>How far a shot without a target is shown to fly.</summary>
    public const float NoTargetDistance = 60f;

    private readonly List<Vector3> pending = new();
    private UnitBehaviour? unit;
    private WeaponLauncher? gun;
    private int exitIndex;
    private bool warned;

    /// <summary>Shots played on this copy so far (for the tests and the log).</summary>
    public int ShotsShown { get; private set; }

    /// <summary>The part that aims apart from the body (a vehicle's turret); null when the whole unit aims.</summary>
    public Transform? AimPart => unit is VehicleAI { Turret: { } turret } vehicle && turret != vehicle.Transform ? turret : null;

    /// <summary>Puts the echo on a unit created over the network: the owner notes its gun's shots, the copy plays them.</summary>
    public static ShotEcho Attach(UnitBehaviour unit, bool owner)
    {
        ShotEcho echo = unit.GetComponent<ShotEcho>() ?? unit.AddComponent<ShotEcho>();
        echo.unit = unit;
        echo.gun = unit.Weapon ?? unit.Object.GetComponentInChildren<WeaponLauncher>(includeInactive: true);
        if (owner && echo.gun is not null)
        {
            echo.gun.ShotFired -= echo.Noted;
            echo.gun.ShotFired += echo.Noted;
        }
        return echo;
    }

    protected override void OnDestroyed()
    {
        if (gun is not null)
        {
            gun.ShotFired -= Noted;
        }
    }

    private void Noted(WeaponLauncher launcher, Vector3 exit)
    {
        if (pending.Count >= MaxShotsPerTick)
        {
            return;
        }
        Transform? target = unit?.Target;
        float distance = target is not null && !target.Object.IsDestroyed ? Vector3.Distance(exit, target.Position) : NoTargetDistance;
        pending.Add(exit + launcher.Transform.Forward * MathF.Max(distance, 1f));
    }

    /// <summary>After the unit's own values and its hit points: the turret's rotation (turret units only), the number of shots and each shot's aim point.</summary>
    public void OnStream(NetworkStream stream)
    {
        if (stream.IsWriting)
        {
            if (AimPart is { } part)
            {
                stream.SendNext(part.Rotation);
            }
            stream.SendNext(pending.Count);
            foreach (Vector3 at in pending)
            {
                stream.SendNext(at);
            }
            pending.Clear();
            return;
        }
        // A writer that sends none of this (a unit without the echo) leaves the copy as it is.
        if (AimPart is { } aiming && stream.HasNext && stream.TryReceiveNext(out Quaternion aim) && aim.LengthSquared() > 1e-6f)
        {
            aiming.Rotation = Quaternion.Normalize(aim);
        }
        if (!stream.HasNext || !stream.TryReceiveNext(out int count))
        {
            return;
        }
        if (count < 0 || count > MaxShotsPerTick)
        {
            Refuse($"{count} shots in one tick (at most {MaxShotsPerTick})");
            return;
        }
        for (int i = 0; i < count; i++)
        {
            if (!stream.TryReceiveNext(out Vector3 at))
            {
                return;
            }
            if (Vector3.Distance(at, Transform.Position) > MaxAimDistance)
            {
                Refuse($"an aim point {Vector3.Distance(at, Transform.Position):0} m away");
                continue;
            }
            Play(at);
        }
    }

    /// <summary>One of the owner's shots on the copy: the flashes, the sound and a round to the aim point that hurts nothing.</summary>
    public void Play(Vector3 aimPoint)
    {
        if (unit is null || unit.State == AIState.DEAD || gun is null || Object.IsDestroyPending)
        {
            return;
        }
        ShotsShown++;
        Transform exit = NextExit(gun);
        Vector3 from = exit.Position;
        switch (unit)
        {
            case VehicleAI vehicle:
                vehicle.ActivateMuzzle();
                vehicle.ShootAnim?.Play("Shoot");
                break;
            case InfantryBehaviour soldier:
                soldier.Muzzle?.SetActive(true);
                break;
        }
        if (gun.Muzzle is not null && WeaponSystem.Spawn(Engine, gun.Muzzle, from, exit.Rotation, gun.MuzzleLifeTime) is { } flash)
        {
            flash.Transform.SetParent(exit);
        }
        if (gun.SoundGun is { Length: > 0 } sounds && sounds[0] is AudioClip clip)
        {
            (gun.GetComponent<AudioSource>() ?? gun.AddComponent<AudioSource>()).PlayOneShot(clip);
        }
        int rounds = Math.Clamp(gun.NumBullet, 1, MaxShotsPerTick);
        float spread = gun.Spread / 100f * Vector3.Distance(from, aimPoint);
        for (int i = 0; i < rounds; i++)
        {
            // A round of several (buckshot) spreads as the gun's do; the shape of the spread is the copy's own.
            Vector3 offset = i == 0 ? Vector3.Zero : new Vector3(Spreading(i, 0), Spreading(i, 1), Spreading(i, 2)) * spread;
            ShotTracer.Fly(Engine, gun.Missile, from, aimPoint + offset);
        }
    }

    private static float Spreading(int round, int axis) => MathF.Sin(round * 12.9898f + axis * 78.233f);

    /// <summary>The barrel the next round leaves from, in turn as the gun's own.</summary>
    private Transform NextExit(WeaponLauncher launcher)
    {
        if (launcher.MissileOuter.Length == 0)
        {
            return launcher.Transform;
        }
        exitIndex %= launcher.MissileOuter.Length;
        Transform? exit = launcher.MissileOuter[exitIndex];
        exitIndex = (exitIndex + 1) % launcher.MissileOuter.Length;
        return exit is { Object.IsDestroyed: false } ? exit : launcher.Transform;
    }

    private void Refuse(string why)
    {
        if (!warned)
        {
            warned = true;
            Log.Warning($"'{Name}' (object {unit?.ViewId}): the owner's stream gave {why}; not shown");
        }
    }
}

using System.Collections;
using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// A unit on foot: it turns its whole body towards its target, shows its state with the
/// animations "Idle", "Run", "Shoot" and "Reload", paints its team parts in its side's colour and
/// flashes its muzzle at each shot.
/// </summary>
public abstract class InfantryBehaviour : UnitBehaviour
{
    /// <summary>Paints the unit's team parts; the unit's own <see cref="TeamColour"/> when the template names none.</summary>
    public TeamColour? Renderer;

    /// <summary>Colour of the team parts of a "TeamA" unit.</summary>
    public Color BlueTeam = TeamColour.TeamAColour;

    /// <summary>Colour of the team parts of a "TeamB" unit.</summary>
    public Color RedTeam = TeamColour.TeamBColour;

    /// <summary>Muzzle flash, switched on at each shot (it switches itself off).</summary>
    public SceneObject? Muzzle;

    public Animator? Anim;

    /// <summary>The animation of a state: "Idle" searching, "Run" chasing, "Shoot" attacking; none when dead.</summary>
    public static string? AnimationOf(AIState state) => state switch
    {
        AIState.SEARCHING => "Idle",
        AIState.CHASING => "Run",
        AIState.ATTACKING => "Shoot",
        _ => null,
    };

    /// <summary>Waits the start delay, sets up agent and weapon and starts the state machine.</summary>
    public IEnumerator InitSoldier(float startTime) => StartAfter(startTime);

    /// <summary>Plays the animation of the state unless it is already the one playing.</summary>
    public void UpdateAnimator(AIState State)
    {
        string? name = AnimationOf(State);
        if (name is not null && Anim is not null && Anim.CurrentStateName != name)
        {
            Anim.Play(name);
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        Anim = Object.GetComponentInChildren<Animator>(includeInactive: true);
        Renderer ??= GetComponent<TeamColour>();
    }

    protected override IEnumerator Init(float startTime) => InitSoldier(startTime);

    protected override void TurnTowards(Vector3 targetPosition) =>
        Transform.Rotation = TurnStep(Transform.Rotation, targetPosition - Transform.Position, Engine.Time.Delta * 10f);

    protected override Vector3 AimForward => Transform.Forward;

    protected override void Fire()
    {
        UpdateAnimator(State);
        Weapon!.Shoot();
        Muzzle?.SetActive(true);
    }

    protected override void ShowSide(string ownTag) => Renderer?.Paint(ownTag == TeamATag ? BlueTeam : RedTeam);

    protected override void ShowState(AIState state) => UpdateAnimator(state);

    protected override void ReloadStarted() => Anim?.Play("Reload");
}

using System.Collections;
using System.Numerics;
using Battlegrid.Engine;
using Battlegrid.Net.Client;

namespace Battlegrid.Game;

/// <summary>
/// The fighting routine every unit shares. After a random start delay the unit steps its state
/// machine every <see cref="UpdateInterval"/> seconds: it looks for the nearest enemy (the team
/// tag it does not carry), walks to it with its navigation agent, and once within
/// <see cref="AttackRadius"/> turns towards it and fires until the enemy is gone; then it searches
/// again. An attacking unit never chases again while its target lives. At death it reports its
/// cell to the arena and stops. What a unit turns, how it fires and how it shows its side are
/// left to the unit kinds.
/// </summary>
public abstract partial class UnitBehaviour : Behaviour
{
    public const string TeamATag = "TeamA";
    public const string TeamBTag = "TeamB";

    /// <summary>A step fires only when the facing value (dot product of the direction to the target and the forward vector) is above this.</summary>
    public const float FiringFacing = 0.99f;

    public AIState State = AIState.SEARCHING;

    /// <summary>Arena-grid row of the cell the unit was spawned on.</summary>
    public int Row;

    /// <summary>Arena-grid column of the cell the unit was spawned on.</summary>
    public int Column;

    /// <summary>Seconds between two steps; attacking replaces it by <see cref="AttackDelay"/>, other steps restore the base value.</summary>
    public float UpdateInterval = 0.5f;

    /// <summary>Lower bound of the random start delay, seconds.</summary>
    public float MinTime;

    /// <summary>Upper bound of the random start delay, seconds.</summary>
    public float MaxTime = 2f;

    /// <summary>Speed given to the navigation agent.</summary>
    public float MoveSpeed = 5f;

    /// <summary>Seconds between two shots.</summary>
    public float AttackDelay = 1f;

    /// <summary>Search radius of the unit template; the behaviour does not read it (a unit looks across the whole field).</summary>
    public float TargetRadius = 1000f;

    /// <summary>Distance at which chasing turns into attacking; also the agent's stopping distance.</summary>
    public float AttackRadius = 50f;

    /// <summary>The enemy being chased or attacked.</summary>
    public Transform? Target;

    public NavAgent? Agent;

    /// <summary>The first launcher on the unit object or its children.</summary>
    public WeaponLauncher? Weapon;

    public Transform? SelfTransform;

    /// <summary>Tag of the enemy team; empty for a unit of neither team.</summary>
    public string TargetTag = string.Empty;

    /// <summary>Facing value computed by the last attack step.</summary>
    public float direction;

    public MatrixGrid? Grid;

    /// <summary>Index of the unit in its catalogue folder.</summary>
    public int DatabaseIndex;

    /// <summary>Network object id of the unit holder; kept for the online game.</summary>
    public int ParentViewId;

    /// <summary>Network object id of this unit; 0 when it was not created over the network.</summary>
    public int ViewId;

    /// <summary>The reload routine is running.</summary>
    public bool isReloading;

    /// <summary>The state routine has seen the <see cref="AIState.DEAD"/> state.</summary>
    public bool isDead;

    /// <summary>The base interval, restored after attack steps.</summary>
    public float cacheInterval;

    private int searchSection;

    private bool warnedNoGrid;

    private RoutineHandle? reloadWait;

    private TimedCall? reloadSteps;

    /// <summary>
    /// The facing value of a unit at <paramref name="from"/> whose aiming part points along
    /// <paramref name="forward"/>, towards <paramref name="to"/>: 1 when it points straight at it.
    /// A target standing on the unit gives 0.
    /// </summary>
    public static float Facing(Vector3 from, Vector3 to, Vector3 forward)
    {
        Vector3 towards = to - from;
        float length = towards.Length();
        return length < 1e-6f ? 0f : Vector3.Dot(towards / length, forward);
    }

    /// <summary>Whether a facing value is good enough to fire: strictly above <see cref="FiringFacing"/>.</summary>
    public static bool CanFire(float facing) => facing > FiringFacing;

    /// <summary>A random float between the bounds, both included.</summary>
    public static float RandomBetween(Random random, float min, float max)
    {
        const long Steps = 1L << 53;
        double unit = random.NextInt64(0, Steps + 1) / (double)Steps;
        return (float)(min + (max - min) * unit);
    }

    protected override void OnCreated()
    {
        searchSection = Engine.Profile.Register(BattleProfile.TargetSearch);
        SelfTransform = Transform;
        Agent = GetComponent<NavAgent>();
        Weapon = Object.GetComponentInChildren<WeaponLauncher>(includeInactive: true);
        Grid = MatrixGrid.Instance is { IsDestroyed: false } instance && instance.Engine == Engine ? instance : Engine.FindFirst<MatrixGrid>();
        cacheInterval = UpdateInterval;
        if (Agent is null)
        {
            Engine.Log.Error($"{GetType().Name} on '{Name}' has no navigation agent; it will not move");
        }
        if (Weapon is null)
        {
            Engine.Log.Error($"{GetType().Name} on '{Name}' has no weapon; it will not fire");
        }
    }

    protected override void OnSceneStart()
    {
        if (IsRemoteCopy)
        {
            // The other player's unit: its owner's stream moves it and its owner settles its death.
            StartAsCopy();
            return;
        }
        float startTime = RandomBetween(Engine.Random, MinTime, MaxTime);
        SetTargetTag();
        StartRoutine(Init(startTime));
    }

    /// <summary>Shows the unit's side and sets the enemy tag, on the unit and its weapon, from the unit's own tag.</summary>
    public void SetTargetTag()
    {
        string own = Tag;
        string enemy;
        if (own == TeamATag)
        {
            enemy = TeamBTag;
        }
        else if (own == TeamBTag)
        {
            enemy = TeamATag;
        }
        else
        {
            return;
        }
        ShowSide(own);
        TargetTag = enemy;
        if (Weapon is not null)
        {
            Weapon.TargetTag = WithFirst(Weapon.TargetTag, enemy);
            Weapon.IgnoreTag = WithFirst(Weapon.IgnoreTag, own);
        }
        EnemyTagSet(enemy);
    }

    /// <summary>The state machine: one step every <see cref="UpdateInterval"/> seconds until the unit's routines stop.</summary>
    public IEnumerator UpdateAIState()
    {
        while (true)
        {
            yield return Wait.ForSeconds(UpdateInterval);
            StepState();
        }
    }

    /// <summary>Stops and takes the nearest enemy (the first of equally near ones in tag order) as target; none leaves the target empty.</summary>
    public virtual void SearchTarget()
    {
        Agent?.Stop();
        if (string.IsNullOrEmpty(TargetTag))
        {
            return;
        }
        SceneObject? nearest = NearestEnemy();
        if (nearest is not null)
        {
            Target = nearest.Transform;
        }
    }

    /// <summary>Heads for the target's current position; within <see cref="AttackRadius"/> the unit stops and attacks.</summary>
    public void ChaseTarget()
    {
        if (!HasTarget())
        {
            return;
        }
        Vector3 at = Target!.Position;
        float d = Vector3.Distance(at, Transform.Position);
        if (Agent is not null)
        {
            Agent.Destination = at;
            Agent.Resume();
        }
        if (d <= AttackRadius)
        {
            State = AIState.ATTACKING;
            Agent?.Stop();
        }
        else
        {
            StillChasing();
        }
    }

    /// <summary>Turns towards the target and fires when facing it closely enough; starts the reload wait while the weapon reloads.</summary>
    public void AttackTarget()
    {
        if (!HasTarget())
        {
            return;
        }
        Vector3 at = Target!.Position;
        TurnTowards(at);
        direction = Facing(Transform.Position, at, AimForward);
        if (!CanFire(direction))
        {
            UpdateInterval = cacheInterval;
            return;
        }
        if (Weapon is null)
        {
            return;
        }
        if (!Weapon.Reloading)
        {
            UpdateInterval = AttackDelay;
            Fire();
        }
        else if (!isReloading)
        {
            isReloading = true;
            if (reloadWait is { IsRunning: true })
            {
                // The last wait is still under way (its flag was cleared from outside): both run.
                StartRoutine(ReloadWeapon(Weapon.ReloadTime));
            }
            else
            {
                // The same steps as ReloadWeapon, on a body and handle kept for the next reload.
                reloadWait = Engine.Routines.StartTimer(this, reloadWait, reloadSteps ??= new TimedCall(ReloadEnded, ReloadStarted), Weapon.ReloadTime);
            }
        }
    }

    private void ReloadEnded() => isReloading = false;

    /// <summary>Waits out the weapon's reload so that only one reload wait runs at a time.</summary>
    public IEnumerator ReloadWeapon(float reloadTime)
    {
        ReloadStarted();
        yield return Wait.ForSeconds(reloadTime);
        isReloading = false;
    }

    /// <summary>The unit has died: reports its cell to the arena, removes a body whose hit points are left, and stops.</summary>
    public void OnDead()
    {
        State = AIState.DEAD;
        if (Grid is { IsDestroyed: false })
        {
            Grid.RemoveElement(Row, Column, Tag);
        }
        else if (!warnedNoGrid)
        {
            warnedNoGrid = true;
            Engine.Log.Warning($"{GetType().Name} on '{Name}' died with no arena to report cell ({Row}, {Column}) to");
        }
        DamageManager? hitPoints = GetComponent<DamageManager>();
        if (hitPoints is not null && hitPoints.HP > 0)
        {
            hitPoints.RPC_Death();
        }
        StopAllRoutines();
    }

    /// <summary>A death announced to every peer: taken when it names this unit and the unit is not dead yet.</summary>
    [RemoteCallable]
    public void RPC_DeathCall(int ViewID)
    {
        if (ViewID == ViewId && State != AIState.DEAD)
        {
            OnDead();
        }
    }

    /// <summary>Whether the unit has a live target; a destroyed, dying or inactive one is dropped.</summary>
    protected bool HasTarget()
    {
        if (Target is null)
        {
            return false;
        }
        SceneObject obj = Target.Object;
        if (obj.IsDestroyed || obj.IsDestroyPending || !obj.ActiveInHierarchy)
        {
            Target = null;
            return false;
        }
        return true;
    }

    /// <summary>The active objects with the enemy tag, in creation order (the live list: read only).</summary>
    protected IReadOnlyList<SceneObject> Enemies() =>
        string.IsNullOrEmpty(TargetTag) ? Array.Empty<SceneObject>() : Engine.Tags.View(TargetTag);

    /// <summary>The wait before the first step, then the agent and weapon settings, then the state machine.</summary>
    protected IEnumerator StartAfter(float startTime)
    {
        yield return Wait.ForSeconds(startTime);
        if (Agent is not null)
        {
            Agent.Speed = MoveSpeed;
            Agent.StoppingDistance = AttackRadius;
        }
        if (Weapon is not null)
        {
            Weapon.FireRate = AttackDelay * 0.5f;
        }
        // The look-ahead of the units' searches runs from the first unit that fights on.
        Engine.GetSystem<UnitBrains>();
        stateRoutine = StartRoutine(UpdateAIState());
    }

    /// <summary>The start routine of the unit kind, built on <see cref="StartAfter(float)"/>.</summary>
    protected abstract IEnumerator Init(float startTime);

    /// <summary>Turns the aiming part a step towards a point; <paramref name="targetPosition"/> is the target's own position.</summary>
    protected abstract void TurnTowards(Vector3 targetPosition);

    /// <summary>The forward vector of the part that aims (the body or a turret).</summary>
    protected abstract Vector3 AimForward { get; }

    /// <summary>The forward vector the firing test reads, for pictures of the battle such as the trace.</summary>
    internal Vector3 AimingForward => AimForward;

    /// <summary>One shot at a target the unit faces, with a weapon that is not reloading.</summary>
    protected abstract void Fire();

    /// <summary>Shows the side of "TeamA" or "TeamB".</summary>
    protected abstract void ShowSide(string ownTag);

    /// <summary>Called once the enemy tag is known.</summary>
    protected virtual void EnemyTagSet(string enemyTag)
    {
    }

    /// <summary>Shows the state just stepped; nothing by default.</summary>
    protected virtual void ShowState(AIState state)
    {
    }

    /// <summary>Called at the start of a reload wait.</summary>
    protected virtual void ReloadStarted()
    {
    }

    /// <summary>Called after a chase step that did not reach the attack distance.</summary>
    protected virtual void StillChasing()
    {
    }

    /// <summary>
    /// Rotation a linear interpolation step of <paramref name="factor"/> from <paramref name="current"/>
    /// towards facing along <paramref name="towards"/>; unchanged when there is no direction.
    /// </summary>
    protected static Quaternion TurnStep(Quaternion current, Vector3 towards, float factor)
    {
        if (towards.LengthSquared() < 1e-12f)
        {
            return current;
        }
        Quaternion look = MathUtil.LookRotation(towards, Vector3.UnitY);
        return Quaternion.Lerp(current, look, Math.Clamp(factor, 0f, 1f));
    }

    private void StepState()
    {
        switch (State)
        {
            case AIState.SEARCHING:
                if (HasTarget())
                {
                    State = AIState.CHASING;
                }
                else
                {
                    using (Engine.Profile.Measure(searchSection))
                    {
                        SearchTarget();
                    }
                    ShowState(State);
                    UpdateInterval = cacheInterval;
                }
                break;
            case AIState.CHASING:
                if (HasTarget())
                {
                    ChaseTarget();
                    ShowState(State);
                    UpdateInterval = cacheInterval;
                }
                else
                {
                    State = AIState.SEARCHING;
                }
                break;
            case AIState.ATTACKING:
                if (HasTarget())
                {
                    AttackTarget();
                }
                else
                {
                    State = AIState.SEARCHING;
                }
                break;
            case AIState.DEAD:
                isDead = true;
                break;
        }
    }

    private static string[] WithFirst(string[]? tags, string first)
    {
        if (tags is null || tags.Length == 0)
        {
            return [first];
        }
        tags[0] = first;
        return tags;
    }
}

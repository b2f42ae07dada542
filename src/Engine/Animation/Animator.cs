using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its object: the current state's
/// clips move the object's children each frame. Time runs with game time (times
/// <see cref="Speed"/>), so a time scale of 0 freezes it. The object starts in the controller's
/// default state; a non-looping state that ends goes on to its next state (the default one unless
/// it says otherwise) or holds its last pose. Children a state does not move are put back in
/// their rest pose, the pose they had when the animator first bound them. There is one layer, 0.
/// <para>
/// The pose depends only on the state and the time into it, so the animator does not write it
/// each frame: it moves its state and time on, marks its children's poses out of date, and works
/// the pose out when something first reads or writes one of those children (its local pose, or a
/// world pose at or below it). Whoever looks gets the pose playing every frame would have given;
/// children nobody looks at cost nothing. A child looked at since the last frame (say one whose
/// world pose the physics reads every step) is written as
/// the animator moves on, while its data is at hand, as it would be without laziness.
/// <see cref="LazyPoses"/> turns this off for one animator, <see cref="LazyPosesByDefault"/> for
/// animators made from then on.
/// </para>
/// <para>
/// With many animators and more than one thread, a lazy animator's frame step runs on the
/// workers before the other frame hooks (<see cref="AnimatorPhase"/>); anything that looks at it
/// or its children before its place in the order first puts it back, so what is seen is the same.
/// </para>
/// </summary>
public sealed class Animator : Behaviour
{
    private const int MaxEndsPerFrame = 16;

    private AnimatorController? controller;
    private AnimatorState? state;
    private float time;
    private bool bound;
    private Transform?[] targets = [];
    private Vector3[] restPositions = [];
    private Quaternion[] restRotations = [];
    private Vector3[] positions = [];
    private Quaternion[] rotations = [];
    private int[][] clipTargets = [];
    private int[][][] targetClips = [];
    private int stateIndex = -1;

    // Bit i: the pose of the current state and time has not been written to child i yet (the
    // child's PoseStale says the same). While it is set the child stays marked dirty, so nothing
    // can clean its world pose, or one below it, without catching up.
    private ulong staleTargets;
    private ulong allTargets;

    // Writes as it goes: another animator moves one of the same children (the order of their
    // writes matters), or there are more children than bits in the mask.
    private bool eagerOnly;

    // Its frame step ran ahead of the frame hooks (see AnimatorPhase) in the pass of this number
    // (0: it did not, or it was put back), from this place on the list. What it stood at before,
    // and the children it wrote (with their poses before) or marked, to put back.
    private int aheadEpoch;
    private int aheadSlot;
    private bool runningAhead;
    private AnimatorState? aheadState;
    private int aheadStateIndex;
    private float aheadTime;
    private ulong aheadWritten;
    private ulong aheadMarked;
    private Vector3[] aheadPositions = [];
    private Quaternion[] aheadRotations = [];
    private float speed = 1f;

    /// <summary>Set to 1 to start every program with <see cref="LazyPosesByDefault"/> off, for measuring what laziness saves.</summary>
    public const string EagerPosesVariable = "BATTLEGRID_EAGER_POSES";

    /// <summary>Whether animators made from now on work their pose out only when a child is looked at (on unless switched off, or <see cref="EagerPosesVariable"/> is 1).</summary>
    public static bool LazyPosesByDefault { get; set; } = Environment.GetEnvironmentVariable(EagerPosesVariable) != "1";

    /// <summary>
    /// Whether the pose is worked out only when one of the children is read or written (the
    /// default) instead of written every frame. Both give every reader the same poses.
    /// </summary>
    public bool LazyPoses
    {
        get => lazy;
        set
        {
            Touched();
            if (!value)
            {
                CatchUpAll();
            }
            lazy = value;
        }
    }

    private bool lazy = LazyPosesByDefault;

    /// <summary>The controller played; setting another one puts the children back at rest and starts it in its default state.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (ReferenceEquals(controller, value))
            {
                return;
            }
            Touched();
            if (bound)
            {
                Unbind();
            }
            controller = value;
            state = null;
            stateIndex = -1;
            time = 0f;
            if (value is not null && Object is not null && Object.Engine is not null && Started)
            {
                Enter(value.FindState(value.DefaultState)!, 0f);
            }
        }
    }

    /// <summary>How fast states play compared with game time.</summary>
    public float Speed
    {
        get => speed;
        set
        {
            Touched();
            speed = value;
        }
    }

    /// <summary>The state playing now, or null before the animator has a controller.</summary>
    public AnimatorState? CurrentState
    {
        get
        {
            Touched();
            return state;
        }
    }

    public string? CurrentStateName => CurrentState?.Name;

    /// <summary>The current state's length in seconds; 0 when there is none.</summary>
    public float CurrentStateLength => CurrentState?.Length ?? 0f;

    /// <summary>Seconds into the current state (into the current cycle when it loops).</summary>
    public float StateTime
    {
        get
        {
            Touched();
            return time;
        }
    }

    /// <summary>How far into the current state, from 0 at its start to 1 at its end (the end of a cycle when it loops).</summary>
    public float NormalizedTime
    {
        get
        {
            Touched();
            return state is null ? 0f : time / state.Length;
        }
    }

    /// <summary>Starts the named state from its beginning, even if it is playing already. An unknown state is logged as an error and changes nothing.</summary>
    public void Play(string stateName, int layer = 0)
    {
        if (layer != 0)
        {
            Engine.Log.Error($"Animator on '{Object.Name}' was asked to play '{stateName}' on layer {layer}; it has only layer 0");
            return;
        }
        if (controller is null)
        {
            Engine.Log.Error($"Animator on '{Object.Name}' was asked to play '{stateName}' but has no controller");
            return;
        }
        Touched();
        AnimatorState? target = controller.FindState(stateName);
        if (target is null)
        {
            string? suggestion = NameSuggestion.Closest(stateName, controller.States.Select(s => s.Name));
            Engine.Log.Error($"Animator on '{Object.Name}': controller '{controller.Name}' has no state '{stateName}'{(suggestion is null ? "" : $" (did you mean '{suggestion}'?)")}");
            return;
        }
        Enter(target, 0f);
    }

    /// <summary>Moves to the state the trigger names in the controller. An unknown trigger is logged as an error and changes nothing.</summary>
    public void SetTrigger(string name)
    {
        if (controller is null)
        {
            Engine.Log.Error($"Animator on '{Object.Name}' got trigger '{name}' but has no controller");
            return;
        }
        if (!controller.Triggers.TryGetValue(name, out string? target))
        {
            string? suggestion = NameSuggestion.Closest(name, controller.Triggers.Keys);
            Engine.Log.Error($"Animator on '{Object.Name}': controller '{controller.Name}' has no trigger '{name}'{(suggestion is null ? "" : $" (did you mean '{suggestion}'?)")}");
            return;
        }
        Touched();
        Enter(controller.FindState(target)!, 0f);
    }

    /// <summary>Whether the named state is the one playing.</summary>
    public bool IsPlaying(string stateName) => CurrentState is AnimatorState playing && playing.Name == stateName;

    protected internal override void OnSceneStart()
    {
        if (state is null && controller is not null)
        {
            Enter(controller.FindState(controller.DefaultState)!, 0f);
        }
    }

    protected internal override void OnFrame()
    {
        if (state is null)
        {
            return;
        }
        float delta = Engine.Time.Delta * speed;
        if (delta <= 0f)
        {
            return;
        }
        Advance(delta);
    }

    internal override bool FrameStepPhased => true;

    /// <summary>
    /// The frame step, run ahead of the frame hooks on any thread by the animator phase of the
    /// pass numbered <paramref name="epoch"/>, this animator being at <paramref name="slot"/> on the
    /// list. Returns false, having changed nothing, when it must run in its place instead: not
    /// started, nothing playing or no time passing (something before its place may change that),
    /// writing as it goes, not bound yet, or playing clips that are not the engine's own.
    /// </summary>
    internal bool RunAhead(int epoch, int slot)
    {
        if (!Started || state is null || !bound || !lazy || eagerOnly || controller is not { OwnClipsOnly: true })
        {
            return false;
        }
        float delta = Engine.Time.Delta * speed;
        if (!(delta > 0f))
        {
            return false;
        }
        if (aheadPositions.Length != targets.Length)
        {
            aheadPositions = new Vector3[targets.Length];
            aheadRotations = new Quaternion[targets.Length];
        }
        aheadState = state;
        aheadStateIndex = stateIndex;
        aheadTime = time;
        aheadWritten = 0;
        aheadMarked = 0;
        aheadSlot = slot;
        aheadEpoch = epoch;
        runningAhead = true;
        try
        {
            Advance(delta);
        }
        catch (Exception)
        {
            // Put back; run in its place it fails there again and is reported as any frame hook.
            runningAhead = false;
            PutBack();
            return false;
        }
        runningAhead = false;
        return true;
    }

    // Something is about to look at or change this animator: if its step ran ahead and the pass
    // has not reached its place yet, it goes back to where it stood and runs in its place.
    private void Touched()
    {
        if (aheadEpoch != 0)
        {
            TouchedAhead();
        }
    }

    /// <summary>Called before a child this animator wrote or marked ahead is looked at (and by the animator itself when looked at or changed).</summary>
    internal void TouchedAhead()
    {
        if (aheadEpoch == 0 || aheadEpoch != AnimatorPhase.ActiveEpoch || runningAhead)
        {
            return;
        }
        GameEngine engine = Object.Engine;
        if (!engine.AnimatorPhase.Running || engine.AnimatorPhase.Epoch != aheadEpoch)
        {
            // Another engine's pass runs on this thread.
            return;
        }
        if (engine.FrameHookCursor > aheadSlot)
        {
            // The pass has gone past its place: what it did ahead stands.
            return;
        }
        int slot = aheadSlot;
        PutBack();
        engine.AnimatorPhase.RunInPlace(slot);
    }

    /// <summary>The pass is cut into at <paramref name="cursor"/>: put back if this animator ran ahead in it and has not been reached.</summary>
    internal void PutBackUnreached(int epoch, int cursor)
    {
        if (aheadEpoch != epoch || aheadSlot <= cursor)
        {
            return;
        }
        int slot = aheadSlot;
        PutBack();
        Object.Engine.AnimatorPhase.RunInPlace(slot);
    }

    // Back to the state and time before the step ran ahead, and its children to what they showed then.
    private void PutBack()
    {
        aheadEpoch = 0;
        state = aheadState;
        stateIndex = aheadStateIndex;
        time = aheadTime;
        ulong written = aheadWritten;
        for (int i = 0; written != 0; i++, written >>= 1)
        {
            if ((written & 1UL) != 0)
            {
                targets[i]!.RestorePose(aheadPositions[i], aheadRotations[i]);
            }
        }
        ulong marked = aheadMarked;
        for (int i = 0; marked != 0; i++, marked >>= 1)
        {
            if ((marked & 1UL) != 0)
            {
                staleTargets &= ~(1UL << i);
                targets[i]!.PoseStale = false;
            }
        }
        aheadWritten = 0;
        aheadMarked = 0;
        aheadState = null;
    }

    protected internal override void OnDeactivated() => Touched();

    protected internal override void OnDestroyed()
    {
        // The children keep the last pose written, as if it had been written when it played.
        CatchUpAll();
        Release();
        targets = [];
    }

    /// <summary>Stops the children asking this animator for their pose.</summary>
    private void Release()
    {
        if (targets.Length > 0)
        {
            // Who poses a child is part of what the engine keeps about its chains.
            Object?.Engine.HierarchyChanged();
        }
        for (int i = 0; i < targets.Length; i++)
        {
            if (targets[i] is Transform child && ReferenceEquals(child.Poser, this))
            {
                child.Poser = null;
                child.PoseStale = false;
                child.PoseRead = false;
            }
        }
    }

    private void Advance(float delta)
    {
        time += delta;
        for (int ends = 0; state is not null && time >= state.Length && ends < MaxEndsPerFrame; ends++)
        {
            if (state.Loop)
            {
                time %= state.Length;
                break;
            }
            if (state.Hold)
            {
                time = state.Length;
                break;
            }
            float over = time - state.Length;
            Enter(controller!.FindState(state.Next ?? controller.DefaultState)!, over, evaluate: false);
        }
        PoseChanged();
    }

    private void Enter(AnimatorState next, float startTime, bool evaluate = true)
    {
        if (!bound)
        {
            Bind();
        }
        state = next;
        stateIndex = controller!.IndexOf(next);
        time = startTime;
        if (evaluate)
        {
            PoseChanged();
        }
    }

    /// <summary>The state or its time moved on: writes the pose now, or marks it to be written when a child is next looked at.</summary>
    private void PoseChanged()
    {
        if (state is null || targets.Length == 0)
        {
            return;
        }
        if (!lazy || eagerOnly)
        {
            Evaluate();
            return;
        }
        // Children still waiting for the last pose are still marked; only those written since need
        // something. One looked at since is likely to be looked at again: write it now.
        ulong fresh = allTargets & ~staleTargets;
        for (int i = 0; fresh != 0; i++, fresh >>= 1)
        {
            if ((fresh & 1UL) == 0)
            {
                continue;
            }
            Transform? child = targets[i];
            if (child is not null && child.PoseRead)
            {
                if (runningAhead)
                {
                    // What it shows now, to put back if something looks at it before the pass reaches this animator.
                    child.SavePose(out aheadPositions[i], out aheadRotations[i]);
                    aheadWritten |= 1UL << i;
                    child.AheadEpoch = aheadEpoch;
                }
                EvaluateTarget(i);
                continue;
            }
            staleTargets |= 1UL << i;
            if (child is not null)
            {
                if (runningAhead)
                {
                    aheadMarked |= 1UL << i;
                    child.AheadEpoch = aheadEpoch;
                }
                child.PoseOutOfDate();
            }
        }
    }

    /// <summary>Writes child <paramref name="slot"/>'s pose of the current state and time if it has not been written yet; the child's transform calls this before its pose is read or written.</summary>
    internal void CatchUp(int slot)
    {
        ulong bit = 1UL << slot;
        if ((staleTargets & bit) == 0)
        {
            return;
        }
        if (aheadEpoch != 0)
        {
            // Its pose must be the one of the state it stood at when the pass reached it.
            TouchedAhead();
            if ((staleTargets & bit) == 0)
            {
                return;
            }
        }
        staleTargets &= ~bit;
        if (targets[slot] is Transform child)
        {
            child.PoseStale = false;
        }
        EvaluateTarget(slot);
    }

    /// <summary>Writes every child's pose that has not been written yet.</summary>
    private void CatchUpAll()
    {
        for (int i = 0; staleTargets != 0 && i < targets.Length; i++)
        {
            CatchUp(i);
        }
    }

    /// <summary>Finds every child any state moves and remembers its rest pose.</summary>
    private void Bind()
    {
        bound = true;
        var paths = new List<string>();
        var found = new List<Transform?>();
        clipTargets = new int[controller!.States.Count][];
        for (int s = 0; s < controller.States.Count; s++)
        {
            AnimatorState each = controller.States[s];
            clipTargets[s] = new int[each.Clips.Count];
            for (int c = 0; c < each.Clips.Count; c++)
            {
                string path = each.Clips[c].Path;
                int index = paths.IndexOf(path);
                if (index < 0)
                {
                    index = paths.Count;
                    paths.Add(path);
                    Transform? child = Transform.Find(path);
                    if (child is null)
                    {
                        Engine.Log.Error($"Animator on '{Object.Name}': controller '{controller.Name}' moves child '{path}', which '{Object.Name}' does not have");
                    }
                    found.Add(child);
                }
                clipTargets[s][c] = found[index] is null ? -1 : index;
            }
        }
        targets = found.ToArray();
        restPositions = new Vector3[targets.Length];
        restRotations = new Quaternion[targets.Length];
        positions = new Vector3[targets.Length];
        rotations = new Quaternion[targets.Length];
        for (int i = 0; i < targets.Length; i++)
        {
            restPositions[i] = targets[i]?.LocalPosition ?? Vector3.Zero;
            restRotations[i] = targets[i]?.LocalRotation ?? Quaternion.Identity;
        }
        targetClips = new int[controller.States.Count][][];
        for (int s = 0; s < controller.States.Count; s++)
        {
            targetClips[s] = new int[targets.Length][];
            for (int t = 0; t < targets.Length; t++)
            {
                targetClips[s][t] = Enumerable.Range(0, clipTargets[s].Length).Where(c => clipTargets[s][c] == t).ToArray();
            }
        }
        Engine.HierarchyChanged();
        allTargets = targets.Length >= 64 ? ulong.MaxValue : (1UL << targets.Length) - 1;
        staleTargets = 0;
        eagerOnly = targets.Length > 64;
        for (int i = 0; i < targets.Length; i++)
        {
            if (targets[i] is not Transform child)
            {
                continue;
            }
            if (child.Poser is Animator other)
            {
                // Another animator, or two paths to one child: the order of the writes matters,
                // so every animator moving it writes as it goes.
                other.Touched();
                other.CatchUpAll();
                other.eagerOnly = true;
                eagerOnly = true;
            }
            else
            {
                child.Poser = this;
                child.PoserSlot = i;
            }
        }
    }

    private void Unbind()
    {
        CatchUpAll();
        Release();
        for (int i = 0; i < targets.Length; i++)
        {
            if (targets[i] is Transform child && !child.Object.IsDestroyed)
            {
                child.LocalPosition = restPositions[i];
                child.LocalRotation = restRotations[i];
            }
        }
        targets = [];
        clipTargets = [];
        bound = false;
    }

    private void Evaluate()
    {
        staleTargets = 0;
        if (state is null || targets.Length == 0)
        {
            return;
        }
        Array.Copy(restPositions, positions, targets.Length);
        Array.Copy(restRotations, rotations, targets.Length);
        int[] indices = clipTargets[stateIndex];
        IReadOnlyList<AnimationClip> clips = state.Clips;
        for (int c = 0; c < indices.Length; c++)
        {
            int target = indices[c];
            if (target >= 0)
            {
                clips[c].Apply(time, ref positions[target], ref rotations[target]);
            }
        }
        for (int i = 0; i < targets.Length; i++)
        {
            Transform? child = targets[i];
            if (child is null)
            {
                continue;
            }
            child.TakeAnimatedPose(positions[i], rotations[i]);
        }
    }

    /// <summary>One child's part of <see cref="Evaluate"/>: its rest pose, changed by the current state's clips that move it, in their order.</summary>
    private void EvaluateTarget(int i)
    {
        Transform? child = targets[i];
        if (child is null || state is null)
        {
            return;
        }
        Vector3 position = restPositions[i];
        Quaternion rotation = restRotations[i];
        int[] moving = targetClips[stateIndex][i];
        IReadOnlyList<AnimationClip> clips = state.Clips;
        for (int c = 0; c < moving.Length; c++)
        {
            clips[moving[c]].Apply(time, ref position, ref rotation);
        }
        child.TakeAnimatedPose(position, rotation);
    }
}

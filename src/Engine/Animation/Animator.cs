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
/// children nobody looks at (units out of sight in a battle) cost nothing.
/// <see cref="LazyPoses"/> turns this off for one animator, <see cref="LazyPosesByDefault"/> for
/// animators made from then on.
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

    // The pose of the current state and time has not been written to the children yet. While it
    // is set, every child moved is marked dirty, so nothing can clean one without catching up.
    private bool stale;

    // Another animator moves one of the same children: the order of their writes matters, so both
    // write as they go.
    private bool sharesTargets;

    /// <summary>Whether animators made from now on work their pose out only when a child is looked at (on unless switched off).</summary>
    public static bool LazyPosesByDefault { get; set; } = true;

    /// <summary>
    /// Whether the pose is worked out only when one of the children is read or written (the
    /// default) instead of written every frame. Both give every reader the same poses.
    /// </summary>
    public bool LazyPoses
    {
        get => lazy;
        set
        {
            if (!value)
            {
                CatchUp();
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
            if (bound)
            {
                Unbind();
            }
            controller = value;
            state = null;
            time = 0f;
            if (value is not null && Object is not null && Object.Engine is not null && Started)
            {
                Enter(value.FindState(value.DefaultState)!, 0f);
            }
        }
    }

    /// <summary>How fast states play compared with game time.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The state playing now, or null before the animator has a controller.</summary>
    public AnimatorState? CurrentState => state;

    public string? CurrentStateName => state?.Name;

    /// <summary>The current state's length in seconds; 0 when there is none.</summary>
    public float CurrentStateLength => state?.Length ?? 0f;

    /// <summary>Seconds into the current state (into the current cycle when it loops).</summary>
    public float StateTime => time;

    /// <summary>How far into the current state, from 0 at its start to 1 at its end (the end of a cycle when it loops).</summary>
    public float NormalizedTime => state is null ? 0f : time / state.Length;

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
        Enter(controller.FindState(target)!, 0f);
    }

    /// <summary>Whether the named state is the one playing.</summary>
    public bool IsPlaying(string stateName) => state is not null && state.Name == stateName;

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
        float delta = Engine.Time.Delta * Speed;
        if (delta <= 0f)
        {
            return;
        }
        Advance(delta);
    }

    protected internal override void OnDestroyed()
    {
        // The children keep the last pose written, as if it had been written when it played.
        CatchUp();
        Release();
        targets = [];
    }

    /// <summary>Stops the children asking this animator for their pose.</summary>
    private void Release()
    {
        for (int i = 0; i < targets.Length; i++)
        {
            if (targets[i] is Transform child && ReferenceEquals(child.Poser, this))
            {
                child.Poser = null;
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
        if (!lazy || sharesTargets)
        {
            stale = false;
            Evaluate();
            return;
        }
        stale = true;
        for (int i = 0; i < targets.Length; i++)
        {
            targets[i]?.PoseOutOfDate();
        }
    }

    /// <summary>Writes the pose of the current state and time if it has not been written yet; a child's transform calls this before its pose is read or written.</summary>
    internal void CatchUp()
    {
        if (!stale)
        {
            return;
        }
        stale = false;
        Evaluate();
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
        for (int i = 0; i < targets.Length; i++)
        {
            if (targets[i] is not Transform child)
            {
                continue;
            }
            if (child.Poser is Animator other && !ReferenceEquals(other, this))
            {
                other.CatchUp();
                other.sharesTargets = true;
                sharesTargets = true;
            }
            else
            {
                child.Poser = this;
            }
        }
    }

    private void Unbind()
    {
        CatchUp();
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
        stale = false;
        if (state is null || targets.Length == 0)
        {
            return;
        }
        Array.Copy(restPositions, positions, targets.Length);
        Array.Copy(restRotations, rotations, targets.Length);
        int[] indices = clipTargets[controller!.IndexOf(state)];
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
            if (child.LocalPosition != positions[i])
            {
                child.LocalPosition = positions[i];
            }
            if (child.LocalRotation != rotations[i])
            {
                child.LocalRotation = rotations[i];
            }
        }
    }
}

using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its object: the current state's
/// clips move the object's children each frame. Time runs with game time (times
/// <see cref="Speed"/>), so a time scale of 0 freezes it. The object starts in the controller's
/// default state; a non-looping state that ends goes on to its next state (the default one unless
/// it says otherwise) or holds its last pose. Children a state does not move are put back in
/// their rest pose, the pose they had when the animator first bound them. There is one layer, 0.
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
        targets = [];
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
        Evaluate();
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
            Evaluate();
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
    }

    private void Unbind()
    {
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

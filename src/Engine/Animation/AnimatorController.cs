namespace Battlegrid.Engine;

/// <summary>
/// The states an animated object can be in, the triggers that move it to a state, and the state it
/// starts in and returns to. A controller is shared by every object animated with it; each
/// <see cref="Animator"/> keeps its own place in it. Load one from a JSON file with
/// <see cref="ResourceStore.LoadAnimatorController"/>.
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimatorState> states = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> triggers = new(StringComparer.Ordinal);
    private readonly List<AnimatorState> ordered = new();

    /// <summary>Builds a controller; throws ArgumentException when names repeat or a trigger, next state or the default state names no state.</summary>
    public AnimatorController(string name, IEnumerable<AnimatorState> states, string defaultState, IReadOnlyDictionary<string, string>? triggers = null)
    {
        Name = name;
        foreach (AnimatorState state in states)
        {
            if (!this.states.TryAdd(state.Name, state))
            {
                throw new ArgumentException($"Controller '{name}' has two states named '{state.Name}'");
            }
            ordered.Add(state);
        }
        if (!this.states.ContainsKey(defaultState))
        {
            throw new ArgumentException($"Controller '{name}' starts in state '{defaultState}', which it does not have");
        }
        DefaultState = defaultState;
        OwnClipsOnly = ordered.All(state => state.Clips.All(clip => clip is KeyframeClip or BobClip or SwingClip or RecoilClip));
        foreach (AnimatorState state in ordered)
        {
            if (state.Next is not null && !this.states.ContainsKey(state.Next))
            {
                throw new ArgumentException($"State '{state.Name}' of controller '{name}' goes on to state '{state.Next}', which the controller does not have");
            }
        }
        if (triggers is not null)
        {
            foreach ((string trigger, string target) in triggers)
            {
                if (!this.states.ContainsKey(target))
                {
                    throw new ArgumentException($"Trigger '{trigger}' of controller '{name}' moves to state '{target}', which the controller does not have");
                }
                this.triggers[trigger] = target;
            }
        }
    }

    public string Name { get; }

    public string DefaultState { get; }

    /// <summary>Every clip is one of the engine's own, which only work a pose out: an animator playing it may step on any thread.</summary>
    internal bool OwnClipsOnly { get; }

    public IReadOnlyList<AnimatorState> States => ordered;

    public IReadOnlyDictionary<string, string> Triggers => triggers;

    public AnimatorState? FindState(string name) => states.GetValueOrDefault(name);

    internal int IndexOf(AnimatorState state) => ordered.IndexOf(state);

    public override string ToString() => $"Animator controller '{Name}' ({ordered.Count} states)";
}

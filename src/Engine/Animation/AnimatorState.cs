namespace Battlegrid.Engine;

/// <summary>
/// A named state of an animator controller: how long it lasts, whether it loops, what follows it
/// when it does not, and the clips that move the object's children while it plays.
/// </summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, float length, bool loop, IEnumerable<AnimationClip>? clips = null, string? next = null, bool hold = false)
    {
        if (!(length > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(length), $"State '{name}' needs a positive length, got {length}");
        }
        Name = name;
        Length = length;
        Loop = loop;
        Clips = (clips ?? []).ToArray();
        Next = next;
        Hold = hold;
    }

    public string Name { get; }

    /// <summary>Seconds of one play of the state (one cycle when it loops).</summary>
    public float Length { get; }

    public bool Loop { get; }

    /// <summary>
    /// The state that follows when a non-looping state ends; null means the controller's default
    /// state (unless <see cref="Hold"/>).
    /// </summary>
    public string? Next { get; }

    /// <summary>A non-looping state that holds its last pose when it ends instead of moving on.</summary>
    public bool Hold { get; }

    public IReadOnlyList<AnimationClip> Clips { get; }

    public override string ToString() => $"State '{Name}' ({Length}s{(Loop ? ", loops" : "")})";
}

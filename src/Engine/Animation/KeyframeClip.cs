using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// Sets the child's local position and/or local rotation from a list of keys, going in a straight
/// line from one key to the next (rotations along the shortest arc). Before the first key the child
/// holds the first key's pose, after the last the last one's. A channel left out (no positions, or
/// no rotations) is not touched.
/// </summary>
public sealed class KeyframeClip : AnimationClip
{
    private readonly AnimationKey[] keys;
    private readonly Quaternion[] rotations;

    public KeyframeClip(string path, IEnumerable<AnimationKey> keys, bool animatesPosition = true, bool animatesRotation = true) : base(path)
    {
        this.keys = keys.OrderBy(k => k.Time).ToArray();
        if (this.keys.Length == 0)
        {
            throw new ArgumentException("A keyframed clip needs at least one key", nameof(keys));
        }
        rotations = this.keys.Select(k => MathUtil.FromEulerDegrees(k.EulerDegrees)).ToArray();
        AnimatesPosition = animatesPosition;
        AnimatesRotation = animatesRotation;
    }

    public IReadOnlyList<AnimationKey> Keys => keys;

    public bool AnimatesPosition { get; }

    public bool AnimatesRotation { get; }

    public override void Apply(float time, ref Vector3 localPosition, ref Quaternion localRotation)
    {
        int next = 0;
        while (next < keys.Length && keys[next].Time <= time)
        {
            next++;
        }
        int a, b;
        float t;
        if (next == 0)
        {
            a = b = 0;
            t = 0f;
        }
        else if (next == keys.Length)
        {
            a = b = keys.Length - 1;
            t = 0f;
        }
        else
        {
            a = next - 1;
            b = next;
            float span = keys[b].Time - keys[a].Time;
            t = span > 0f ? (time - keys[a].Time) / span : 1f;
        }
        if (AnimatesPosition)
        {
            localPosition = Vector3.Lerp(keys[a].Position, keys[b].Position, t);
        }
        if (AnimatesRotation)
        {
            localRotation = Quaternion.Slerp(rotations[a], rotations[b], t);
        }
    }
}

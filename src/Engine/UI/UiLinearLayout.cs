using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// Places children one after another along a line. Without size control a child keeps its own
/// Size; with it, the children share the length of the line equally or fill its thickness. With
/// ShrinkToFit, children that would run past the end of the line are all made shorter by the same
/// share so that they fit (a narrow window), and keep their own lengths where there is room.
/// </summary>
public abstract class UiLinearLayout : UiLayoutGroup
{
    private readonly Dictionary<UiRect, (float Given, float Own)> given = [];
    private readonly Dictionary<UiRect, float> wantedLengths = [];

    public float Spacing { get; set; }

    public bool ControlChildWidth { get; set; }

    public bool ControlChildHeight { get; set; }

    /// <summary>Children too long together for the line are shortened alike along it, spacing kept, instead of running over.</summary>
    public bool ShrinkToFit { get; set; }

    protected abstract bool Horizontal { get; }

    public override void Arrange(Vector2 areaSize)
    {
        List<UiRect> children = LaidOutChildren();
        if (children.Count == 0)
        {
            return;
        }
        bool controlMain = Horizontal ? ControlChildWidth : ControlChildHeight;
        bool controlCross = Horizontal ? ControlChildHeight : ControlChildWidth;
        Vector2 inner = new(areaSize.X - Padding.Horizontal, areaSize.Y - Padding.Vertical);
        float innerMain = Main(inner);
        float innerCross = Cross(inner);
        float shared = (innerMain - Spacing * (children.Count - 1)) / children.Count;
        float[] lengths = children.Select(c => controlMain ? MathF.Max(0f, shared) : OwnLength(c)).ToArray();
        float room = innerMain - Spacing * (children.Count - 1);
        float wanted = lengths.Sum();
        if (ShrinkToFit && !controlMain && wanted > room && wanted > 0f)
        {
            float shortened = MathF.Max(0f, room) / wanted;
            for (int i = 0; i < lengths.Length; i++)
            {
                lengths[i] *= shortened;
            }
        }
        float block = lengths.Sum() + Spacing * (children.Count - 1);
        Vector2 share = AlignShare();
        float at = Main(new Vector2(Padding.Left, Padding.Top)) + (innerMain - block) * Main(share);
        for (int i = 0; i < children.Count; i++)
        {
            float thickness = controlCross ? innerCross : Cross(children[i].Size);
            float across = Cross(new Vector2(Padding.Left, Padding.Top)) + (innerCross - thickness) * Cross(share);
            Put(children[i], Compose(at, across), Compose(lengths[i], thickness));
            if (ShrinkToFit && !controlMain)
            {
                given[children[i]] = (lengths[i], wantedLengths.GetValueOrDefault(children[i], lengths[i]));
            }
            at += lengths[i] + Spacing;
        }
    }

    /// <summary>A child's own length along the line: what it asked for, not what a shrinking row last gave it.</summary>
    private float OwnLength(UiRect child)
    {
        float length = Main(child.Size);
        if (!ShrinkToFit)
        {
            return length;
        }
        if (given.TryGetValue(child, out (float Given, float Own) last) && MathF.Abs(last.Given - length) < 0.001f)
        {
            length = last.Own;
        }
        wantedLengths[child] = length;
        return length;
    }


    private float Main(Vector2 v) => Horizontal ? v.X : v.Y;

    private float Cross(Vector2 v) => Horizontal ? v.Y : v.X;

    private Vector2 Compose(float main, float cross) => Horizontal ? new Vector2(main, cross) : new Vector2(cross, main);
}

using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// Places the active children of its object (those with a UiRect that do not ignore layouts), in
/// order, inside the object's rectangle less the padding. It sets each child's anchors and pivot to
/// the top-left corner and its position (and size where the layout controls it).
/// </summary>
public abstract class UiLayoutGroup : Behaviour
{
    public UiPadding Padding { get; set; }

    /// <summary>Where the block of children sits when it is smaller than the padded area.</summary>
    public UiAlign ChildAlign { get; set; } = UiAlign.TopLeft;

    /// <summary>Places the children inside an area of this size in reference pixels.</summary>
    public abstract void Arrange(Vector2 areaSize);

    protected List<UiRect> LaidOutChildren()
    {
        var result = new List<UiRect>();
        foreach (Transform child in Transform.Children)
        {
            UiRect? rect = child.Object.GetComponent<UiRect>();
            if (child.Object.ActiveSelf && !child.Object.IsDestroyPending && rect is { IgnoreLayout: false })
            {
                result.Add(rect);
            }
        }
        return result;
    }

    /// <summary>The share (0, 0.5 or 1) of the free room left of and above the block.</summary>
    protected Vector2 AlignShare() => new((int)ChildAlign % 3 * 0.5f, (int)ChildAlign / 3 * 0.5f);

    protected static void Put(UiRect child, Vector2 position, Vector2 size)
    {
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.Zero;
        child.Pivot = Vector2.Zero;
        child.Position = position;
        child.Size = size;
    }
}

namespace Battlegrid.Engine;

/// <summary>Which colliders a ray cast, segment cast or overlap query may return.</summary>
public sealed class QueryFilter
{
    /// <summary>Every solid collider; triggers are left out.</summary>
    public static readonly QueryFilter Solid = new();

    /// <summary>A bit per collider layer (0..31); a collider counts when its layer's bit is set.</summary>
    public int LayerMask { get; init; } = ~0;

    /// <summary>When set, only colliders on objects with this tag count.</summary>
    public string? Tag { get; init; }

    /// <summary>Whether trigger colliders count.</summary>
    public bool IncludeTriggers { get; init; }

    /// <summary>Colliders on this object or its descendants are skipped (the shooter itself).</summary>
    public SceneObject? Ignore { get; init; }

    internal bool Accepts(Collider collider)
    {
        if (collider.IsTrigger && !IncludeTriggers)
        {
            return false;
        }
        if ((LayerMask & (1 << collider.Layer)) == 0)
        {
            return false;
        }
        if (Tag is not null && !collider.Object.CompareTag(Tag))
        {
            return false;
        }
        if (Ignore is not null)
        {
            for (Transform? t = collider.Transform; t is not null; t = t.Parent)
            {
                if (t.Object == Ignore)
                {
                    return false;
                }
            }
        }
        return true;
    }
}

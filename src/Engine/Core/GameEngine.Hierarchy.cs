namespace Battlegrid.Engine;

public sealed partial class GameEngine
{
    private int hierarchyVersion;

    /// <summary>
    /// Changes whenever a chain of parents that a collider, a crowd agent or an animator hangs on
    /// may have changed (a parent set or an object destroyed there, an animator bound or let go), so
    /// answers worked out from the hierarchy are kept until then.
    /// </summary>
    internal int HierarchyVersion => Volatile.Read(ref hierarchyVersion);

    internal void HierarchyChanged() => Interlocked.Increment(ref hierarchyVersion);
}

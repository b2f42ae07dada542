namespace Battlegrid.Engine;

/// <summary>
/// One list per tag of the active objects that carry it, in creation order: a tag search is a
/// list copy and a count is O(1).
/// </summary>
public sealed class TagIndex
{
    private static readonly IComparer<SceneObject> ByCreation = Comparer<SceneObject>.Create((a, b) => a.Id.CompareTo(b.Id));

    private readonly Dictionary<string, List<SceneObject>> lists = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> versions = new(StringComparer.Ordinal);

    internal void Add(SceneObject obj)
    {
        if (obj.Tag == SceneObject.Untagged)
        {
            return;
        }
        if (!lists.TryGetValue(obj.Tag, out List<SceneObject>? list))
        {
            list = new List<SceneObject>();
            lists[obj.Tag] = list;
        }
        int at = list.BinarySearch(obj, ByCreation);
        if (at < 0)
        {
            list.Insert(~at, obj);
            Touch(obj.Tag);
        }
    }

    internal void Remove(SceneObject obj)
    {
        if (lists.TryGetValue(obj.Tag, out List<SceneObject>? list))
        {
            int at = list.BinarySearch(obj, ByCreation);
            if (at >= 0)
            {
                list.RemoveAt(at);
                Touch(obj.Tag);
            }
        }
    }

    /// <summary>A number that changes whenever an object joins or leaves the tag's list, so caches built over the list know when to rebuild.</summary>
    public int Version(string tag) => versions.TryGetValue(tag, out int version) ? version : 0;

    private void Touch(string tag) => versions[tag] = Version(tag) + 1;

    public int Count(string tag) => lists.TryGetValue(tag, out List<SceneObject>? list) ? list.Count : 0;

    /// <summary>The first active object with this tag (the earliest created), or null.</summary>
    public SceneObject? First(string tag) => lists.TryGetValue(tag, out List<SceneObject>? list) && list.Count > 0 ? list[0] : null;

    /// <summary>A new array of the active objects with this tag, in creation order.</summary>
    public SceneObject[] All(string tag) => lists.TryGetValue(tag, out List<SceneObject>? list) ? list.ToArray() : Array.Empty<SceneObject>();

    /// <summary>The live list, for callers that only read it and do not change objects while reading.</summary>
    public IReadOnlyList<SceneObject> View(string tag) => lists.TryGetValue(tag, out List<SceneObject>? list) ? list : Array.Empty<SceneObject>();
}

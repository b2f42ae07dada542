namespace Battlegrid.Engine;

public sealed partial class GameEngine
{
    // ---- searching ----

    public SceneObject? FindWithTag(string tag) => Tags.First(tag);

    public SceneObject[] FindAllWithTag(string tag) => Tags.All(tag);

    /// <summary>The first component of this type on an active object, scenes in load order, objects depth first.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (Scene scene in AllScenes())
        {
            foreach (SceneObject root in scene.Roots)
            {
                T? found = root.GetComponentInChildren<T>();
                if (found is not null)
                {
                    return found;
                }
            }
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (Scene scene in AllScenes())
        {
            foreach (SceneObject root in scene.Roots)
            {
                result.AddRange(root.GetComponentsInChildren<T>(includeInactive));
            }
        }
        return result;
    }

    /// <summary>The first active object with this name, or null.</summary>
    public SceneObject? FindByName(string name)
    {
        foreach (Scene scene in AllScenes())
        {
            foreach (SceneObject root in scene.Roots)
            {
                SceneObject? found = FindByName(root, name);
                if (found is not null)
                {
                    return found;
                }
            }
        }
        return null;
    }

    private static SceneObject? FindByName(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }
        if (obj.Name == name)
        {
            return obj;
        }
        foreach (Transform child in obj.Transform.Children)
        {
            SceneObject? found = FindByName(child.Object, name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private IEnumerable<Scene> AllScenes()
    {
        foreach (Scene scene in Scenes.Loaded)
        {
            yield return scene;
        }
        yield return Scenes.Kept;
    }
}

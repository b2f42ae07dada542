namespace Battlegrid.Engine;

/// <summary>
/// The build list and the loaded scenes. A load asked for during a frame happens at the end of
/// that frame; a load asked for between frames happens at once. A replacing load destroys every
/// object of the loaded scenes except those kept across scenes.
/// </summary>
public sealed class SceneManager
{
    public const string KeptSceneName = "KeptAcrossScenes";

    private readonly GameEngine engine;
    private readonly List<SceneDefinition> buildList = new();
    private readonly List<Scene> loaded = new();
    private readonly List<SceneLoad> background = new();
    private readonly List<(SceneDefinition Definition, int Index, bool Additive)> queued = new();

    internal SceneManager(GameEngine engine)
    {
        this.engine = engine;
        Kept = new Scene(KeptSceneName, -1);
        Active = new Scene("Untitled", -1);
        loaded.Add(Active);
    }

    /// <summary>Holds the objects that survive scene changes.</summary>
    public Scene Kept { get; }

    public Scene Active { get; private set; }

    public IReadOnlyList<Scene> Loaded => loaded;

    public IReadOnlyList<SceneDefinition> BuildList => buildList;

    /// <summary>The scene new objects go into while a scene is being built.</summary>
    internal Scene? Building { get; private set; }

    internal Scene TargetForNewObjects => Building ?? Active;

    public event Action<Scene>? SceneLoaded;

    public void AddToBuildList(SceneDefinition definition)
    {
        if (buildList.Any(d => d.Name == definition.Name))
        {
            throw new ArgumentException($"A scene named '{definition.Name}' is already in the build list");
        }
        buildList.Add(definition);
    }

    public int IndexOf(string name) => buildList.FindIndex(d => d.Name == name);

    public bool IsLoaded(string name) => loaded.Any(s => s.Name == name);

    public Scene? GetLoaded(string name) => loaded.FirstOrDefault(s => s.Name == name);

    public void Load(int buildIndex, bool additive = false)
    {
        if (buildIndex < 0 || buildIndex >= buildList.Count)
        {
            engine.Log.Error($"Scene with build index {buildIndex} is not in the build list ({buildList.Count} scenes)");
            return;
        }
        Request(buildList[buildIndex], buildIndex, additive);
    }

    public void Load(string name, bool additive = false)
    {
        int index = IndexOf(name);
        if (index < 0)
        {
            engine.Log.Error($"Scene '{name}' is not in the build list");
            return;
        }
        Request(buildList[index], index, additive);
    }

    public SceneLoad? LoadInBackground(int buildIndex, bool additive = false)
    {
        if (buildIndex < 0 || buildIndex >= buildList.Count)
        {
            engine.Log.Error($"Scene with build index {buildIndex} is not in the build list ({buildList.Count} scenes)");
            return null;
        }
        var load = new SceneLoad(buildList[buildIndex], buildIndex, additive);
        background.Add(load);
        return load;
    }

    public SceneLoad? LoadInBackground(string name, bool additive = false)
    {
        int index = IndexOf(name);
        if (index < 0)
        {
            engine.Log.Error($"Scene '{name}' is not in the build list");
            return null;
        }
        return LoadInBackground(index, additive);
    }

    /// <summary>Removes a scene loaded on top of others, destroying its objects.</summary>
    public void Unload(string name)
    {
        Scene? scene = GetLoaded(name);
        if (scene is null)
        {
            return;
        }
        if (scene == Active && loaded.Count == 1)
        {
            engine.Log.Warning($"Scene '{name}' is the only loaded scene and stays");
            return;
        }
        if (scene == Active)
        {
            Active = loaded.First(s => s != scene);
        }
        DestroyScene(scene);
    }

    internal void KeepAcrossScenes(SceneObject obj)
    {
        if (obj.Transform.Parent is not null)
        {
            engine.Log.Warning($"'{obj.Name}' is not a top-level object and cannot be kept across scenes");
            return;
        }
        if (obj.Scene == Kept)
        {
            return;
        }
        obj.Scene.RemoveRoot(obj);
        engine.MoveToScene(obj, Kept);
        Kept.AddRoot(obj);
    }

    private void Request(SceneDefinition definition, int index, bool additive)
    {
        if (engine.InFrame)
        {
            queued.Add((definition, index, additive));
        }
        else
        {
            Perform(definition, index, additive);
        }
    }

    /// <summary>
    /// Moves background loads one resource on; called once a frame. A load whose resources were all
    /// loaded in earlier frames is marked ready and is built at the end of this frame, so its
    /// progress is seen at 0.9 for a frame before it becomes 1.
    /// </summary>
    internal void TickBackground()
    {
        foreach (SceneLoad load in background)
        {
            if (load.pendingResources.Count == 0)
            {
                load.ReadyToBuild = true;
                continue;
            }
            string path = load.pendingResources.Dequeue();
            engine.Resources.Preload(path);
            int done = load.resourceTotal - load.pendingResources.Count;
            load.Progress = done == load.resourceTotal ? 0.9f : 0.9f * done / load.resourceTotal;
        }
    }

    /// <summary>Carries out the loads that became due during the frame; called at the end of the frame.</summary>
    internal void ProcessQueued()
    {
        for (int i = 0; i < background.Count; i++)
        {
            SceneLoad load = background[i];
            if (load.ReadyToBuild)
            {
                background.RemoveAt(i);
                i--;
                Scene scene = Perform(load.Definition, load.BuildIndex, load.Additive);
                load.Complete(scene, engine);
            }
        }
        while (queued.Count > 0)
        {
            (SceneDefinition definition, int index, bool additive) = queued[0];
            queued.RemoveAt(0);
            Perform(definition, index, additive);
        }
    }

    private Scene Perform(SceneDefinition definition, int index, bool additive)
    {
        var scene = new Scene(definition.Name, index);
        Scene[] replaced = additive ? Array.Empty<Scene>() : loaded.ToArray();
        loaded.Add(scene);
        if (!additive)
        {
            // The new scene is active before the old ones go, so objects made by their destroyed
            // hooks land in a loaded scene instead of one that is gone.
            Active = scene;
            foreach (Scene old in replaced)
            {
                DestroyScene(old);
            }
        }
        Scene? previousBuilding = Building;
        Building = scene;
        try
        {
            using (engine.BeginCreation())
            {
                try
                {
                    definition.Build(new SceneBuilder(engine, scene));
                }
                catch (Exception ex)
                {
                    engine.Log.Error($"Scene '{definition.Name}' failed to build: {ex}");
                }
            }
        }
        finally
        {
            Building = previousBuilding;
        }
        engine.Log.Info($"Scene '{definition.Name}' loaded{(additive ? " on top" : string.Empty)}");
        engine.RaiseGuarded(SceneLoaded, nameof(SceneLoaded), h => ((Action<Scene>)h)(scene));
        return scene;
    }

    private void DestroyScene(Scene scene)
    {
        foreach (SceneObject root in scene.Roots.ToArray())
        {
            engine.DestroyNow(root);
        }
        scene.IsLoaded = false;
        loaded.Remove(scene);
    }
}

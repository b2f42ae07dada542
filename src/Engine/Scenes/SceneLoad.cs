namespace Battlegrid.Engine;

/// <summary>A scene load running in the background: progress from 0 to 1, done at 1.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(SceneDefinition definition, int buildIndex, bool additive)
    {
        Definition = definition;
        BuildIndex = buildIndex;
        Additive = additive;
        pendingResources = new Queue<string>(definition.Preload);
        resourceTotal = pendingResources.Count;
    }

    internal readonly Queue<string> pendingResources;
    internal readonly int resourceTotal;

    /// <summary>Set once every resource is loaded, in a frame before the one that builds the scene.</summary>
    internal bool ReadyToBuild;

    internal SceneDefinition Definition { get; }

    internal int BuildIndex { get; }

    public bool Additive { get; }

    public string SceneName => Definition.Name;

    /// <summary>0 at the start, up to 0.9 while resources load, 1 once the scene is built.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>Runs once when the scene has been built.</summary>
    public event Action<Scene>? Completed;

    internal void Complete(Scene scene, GameEngine engine)
    {
        Progress = 1f;
        IsDone = true;
        engine.RaiseGuarded(Completed, nameof(Completed), h => ((Action<Scene>)h)(scene));
    }
}

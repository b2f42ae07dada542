namespace Battlegrid.Engine;

/// <summary>
/// The data of one scene: what a scene editor would hold. The engine calls Build inside a creation
/// batch, so components see the values the builder gives them before their created hook runs.
/// </summary>
public abstract class SceneDefinition
{
    public abstract string Name { get; }

    /// <summary>Resource paths to load before the scene is built; a background load reports progress over them.</summary>
    public virtual IEnumerable<string> Preload => Array.Empty<string>();

    public abstract void Build(SceneBuilder builder);
}

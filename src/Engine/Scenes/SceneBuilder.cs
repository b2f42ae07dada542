using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>What a scene definition builds with: object creation into the scene being loaded.</summary>
public sealed class SceneBuilder
{
    internal SceneBuilder(GameEngine engine, Scene scene)
    {
        Engine = engine;
        Scene = scene;
    }

    public GameEngine Engine { get; }

    public Scene Scene { get; }

    public SceneObject CreateObject(string name, Transform? parent = null, string? tag = null)
    {
        SceneObject obj = Engine.CreateObject(name, parent);
        if (tag is not null)
        {
            obj.Tag = tag;
        }
        return obj;
    }

    public SceneObject CreateObject(string name, Vector3 position, Transform? parent = null)
    {
        SceneObject obj = CreateObject(name, parent);
        obj.Transform.LocalPosition = position;
        return obj;
    }

    /// <summary>Creates an object carrying one component and returns the component.</summary>
    public T Create<T>(string name, Transform? parent = null) where T : Behaviour, new() =>
        CreateObject(name, parent).AddComponent<T>();
}

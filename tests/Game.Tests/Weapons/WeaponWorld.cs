/*
 * Sets up and drives the engine for the weapon tests. The constructor writes the given templates
 * to a temporary folder, opens the engine on it, adds the pool manager if asked and runs one
 * frame, so callers get a world that has already started. After that, time moves only through
 * Step, RunUntil and RunFor. Dispose shuts the engine down and removes the folder.
 */
using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Weapons;

/// <summary>
/// A test engine whose resources are templates written by the test, with or without a pool
/// manager published in the scene, stepping 1/60 s frames.
/// </summary>
public sealed class WeaponWorld : IDisposable
{
    private readonly string root;
    private readonly GameTestContext context;

    public WeaponWorld(bool withPool, params (string Path, string Json)[] templates)
        : this(withPool, gameData: false, templates)
    {
    }

    /// <summary>With gameData the resources are the game's own data folder and no templates are written.</summary>
    public WeaponWorld(bool withPool, bool gameData, params (string Path, string Json)[] templates)
    {
        // A new name for each world keeps worlds that exist at the same time, as in the recycling
        // comparison, from sharing or deleting each other's files.
        root = Path.Combine(Path.GetTempPath(), "battlegrid-weapon-templates", Guid.NewGuid().ToString("N"));
        foreach ((string path, string json) in templates)
        {
            string file = Path.Combine(root, path + ".json");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, json);
        }
        // Must come before the first use of Engine, which reads this field.
        context = new GameTestContext(resourceRoot: gameData ? null : root);
        if (withPool)
        {
            using (Engine.BeginCreation())
            {
                SceneObject managers = Engine.CreateObject("WeaponSystem");
                Manager = managers.AddComponent<ObjectPoolManager>();
                managers.AddComponent<WeaponSystemManager>();
            }
        }
        Step();
    }

    public GameEngine Engine => context.Engine;

    public EngineLog Log => context.Log;

    /// <summary>
    /// Null in a world made without a pool.
    /// </summary>
    public ObjectPoolManager? Manager { get; }

    /// <summary>
    /// Throws with the path, so a bad template fails here and not later as a null somewhere in a
    /// test.
    /// </summary>
    public Template Load(string path) => Engine.Resources.LoadTemplate(path) ?? throw new InvalidOperationException($"template {path} did not load");

    public void Step() => Engine.Step(1f / 60f);

    /// <summary>Runs frames until the engine's clock reaches the given time.</summary>
    public void RunUntil(double time)
    {
        // The small tolerance keeps rounding in the clock from costing an extra frame. The clock
        // may end up to one frame past the requested time, and a time already reached runs
        // nothing.
        while (Engine.Time.Now < time - 1e-6)
        {
            Step();
        }
    }

    public void RunFor(double seconds) => RunUntil(Engine.Time.Now + seconds);

    public SceneObject Target(string name, Vector3 position, string tag, float radius = 0.5f, bool dynamicBody = false)
    {
        using (Engine.BeginCreation())
        {
            SceneObject target = Engine.CreateObject(name, position, Quaternion.Identity);
            target.Tag = tag;
            target.AddComponent<SphereCollider>().Radius = radius;
            if (dynamicBody)
            {
                Rigidbody body = target.AddComponent<Rigidbody>();
                // Keeps the target at the height where the test put it.
                body.UseGravity = false;
            }
            return target;
        }
    }

    public void Dispose()
    {
        context.Dispose();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

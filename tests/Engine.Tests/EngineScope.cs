namespace Battlegrid.Engine.Tests;

/// <summary>
/// A fresh engine for one test, stepped with a fixed frame time. On dispose it fails the test when
/// the engine logged an error the test did not say it expects.
/// </summary>
internal sealed class EngineScope : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly TempFolder? ownFolder;
    private bool disposed;

    public EngineScope(string? dataFolder = null, string? resourceRoot = null, bool memoryOnly = false)
    {
        if (dataFolder is null && !memoryOnly)
        {
            ownFolder = new TempFolder();
            dataFolder = ownFolder.Path;
        }
        DataFolder = dataFolder;
        Engine = new GameEngine(new EngineOptions { Console = null, DataFolder = dataFolder, ResourceRoot = resourceRoot });
    }

    public GameEngine Engine { get; }

    public string? DataFolder { get; }

    public Journal Journal { get; } = new();

    /// <summary>Set by tests that make the engine log errors on purpose.</summary>
    public bool ErrorsExpected { get; set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(Frame);
        }
    }

    /// <summary>Steps until the condition holds and returns how many frames that took; fails after the limit.</summary>
    public int StepUntil(Func<bool> condition, int limit = 1000)
    {
        for (int frames = 1; frames <= limit; frames++)
        {
            Engine.Step(Frame);
            if (condition())
            {
                return frames;
            }
        }
        throw new Xunit.Sdk.XunitException($"condition not met within {limit} frames");
    }

    /// <summary>Creates an object with one recording component in a creation batch, so the label and journal are set before its hooks.</summary>
    public T Spawn<T>(string name, Action<T>? configure = null) where T : Recorder, new()
    {
        using (Engine.BeginCreation())
        {
            T component = Engine.CreateObject(name).AddComponent<T>();
            component.Journal = Journal;
            component.Label = name;
            configure?.Invoke(component);
            return component;
        }
    }

    /// <summary>Adds a recording component to an existing object inside a creation batch.</summary>
    public T Attach<T>(SceneObject obj, string label, Action<T>? configure = null) where T : Recorder, new()
    {
        using (Engine.BeginCreation())
        {
            T component = obj.AddComponent<T>();
            component.Journal = Journal;
            component.Label = label;
            configure?.Invoke(component);
            return component;
        }
    }

    public string[] Errors() => Engine.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToArray();

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        string[] errors = Errors();
        Engine.Dispose();
        ownFolder?.Dispose();
        if (!ErrorsExpected && errors.Length > 0)
        {
            throw new Xunit.Sdk.XunitException("the engine logged errors: " + string.Join(" | ", errors));
        }
    }
}

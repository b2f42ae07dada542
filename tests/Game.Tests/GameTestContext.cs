using Battlegrid.Engine;
using Battlegrid.Game;

namespace Battlegrid.Game.Tests;

/// <summary>A fresh engine, a fresh data folder and fresh process records for one test.</summary>
public sealed class GameTestContext : IDisposable
{
    /// <param name="resourceRoot">The folder resources are read from; by default the game's own data.</param>
    public GameTestContext(bool withScenes = false, string? resourceRoot = null)
    {
        GameStartup.ResetProcessState();
        DataFolder = Path.Combine(Path.GetTempPath(), "battlegrid-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Engine = new GameEngine(new EngineOptions
        {
            DataFolder = DataFolder,
            Console = null,
            ResourceRoot = resourceRoot ?? Path.Combine(AppContext.BaseDirectory, "data"),
        });
        if (withScenes)
        {
            GameScenes.Register(Engine);
        }
    }

    public GameEngine Engine { get; }

    public string DataFolder { get; }

    public string SavePath => Path.Combine(DataFolder, BRX_SaveLoad.FileName);

    public EngineLog Log => Engine.Log;

    /// <summary>Runs frames of 1/60 s until the given game time has passed.</summary>
    public void RunFor(double seconds) => Engine.RunFor(seconds, 1f / 60f);

    public void Dispose()
    {
        Engine.Dispose();
        GameStartup.ResetProcessState();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>The start-up load every screen runs when the progress has not been loaded in this run.</summary>
public static class GameStartup
{
    /// <summary>Installs a new default record, loads the save file of the engine's data folder into it and marks the game initialised.</summary>
    public static void InitializeGame(GameEngine engine)
    {
        SaveData.Instance = new SaveData();
        BRX_SaveLoad.LoadProgress(engine);
        GameManager.Instance.Initialized = true;
    }

    /// <summary>Runs the start-up load unless it already ran in this process.</summary>
    public static void InitializeIfNeeded(GameEngine engine)
    {
        if (!GameManager.Instance.Initialized)
        {
            InitializeGame(engine);
        }
    }

    /// <summary>Forgets everything a process keeps between screens, so a test starts like a fresh run.</summary>
    /// <remarks>Each type that keeps such state registers its own reset with <see cref="ProcessState"/>.</remarks>
    internal static void ResetProcessState() => ProcessState.Reset();
}

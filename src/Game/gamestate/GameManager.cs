using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The record of the running game: the chosen mode, the current level and character, how the
/// mission stands, and the two armies handed from the placement board to the battle. One object
/// for the whole process, made on first use.
/// </summary>
public sealed class GameManager
{
    public const string LostStatus = "Loose";
    public const string MissionControllerTag = "GameController";

    private static GameManager? instance;

    public bool Initialized;
    public int CurrentLevel = 1;
    public int CurrentPlayer = 1;
    public string? GameStatus;
    public int Objectives;
    public int SessionStatus;
    public bool Sandbox;
    public bool NavalMode;
    public bool SessionAd;
    public bool AIMode;
    public List<CellProperties>? TeamA;
    public List<CellProperties>? TeamB;

    private GameManager()
    {
    }

    public static GameManager Instance => instance ??= new GameManager();

    static GameManager() => ProcessState.Register(ResetProcessState);

    /// <summary>Forgets the record, as a new process would; tests start each case from here.</summary>
    internal static void ResetProcessState() => instance = null;

    /// <summary>One mission objective has been achieved; the mission controller in the engine's scene is told.</summary>
    public void TaskComplete(GameEngine engine)
    {
        if (Objectives > 0)
        {
            Objectives--;
        }
        SendToMissionController(engine, "OnLevelCheck", 0);
    }

    /// <summary>The mission is lost for the reason with this index; a mission is lost at most once.</summary>
    public void GameLoose(GameEngine engine, int reasonIndex)
    {
        if (string.Equals(GameStatus, LostStatus, StringComparison.Ordinal))
        {
            engine.Log.Warning("Game loose being called multiple times !");
            return;
        }
        GameStatus = LostStatus;
        SendToMissionController(engine, "OnLevelCheck", reasonIndex);
    }

    public void SwitchPlayer(GameEngine engine, int index, bool active) => SendToMissionController(engine, "SwitchPlayer", index, active);

    /// <summary>Freezes the level countdown.</summary>
    public void PauseTimer(GameEngine engine) => SendToMissionController(engine, "SetTimerPaused", true);

    /// <summary>Releases the level countdown.</summary>
    public void ResumeTimer(GameEngine engine) => SendToMissionController(engine, "SetTimerPaused", false);

    private static void SendToMissionController(GameEngine engine, string method, params object?[] arguments)
    {
        SceneObject? controller = engine.FindWithTag(MissionControllerTag);
        if (controller is null)
        {
            engine.Log.Warning($"No object tagged \"{MissionControllerTag}\" in the scene; {method} was not delivered");
            return;
        }
        controller.SendMessage(method, arguments);
    }
}

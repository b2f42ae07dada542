/*
 * Plays scripted online matches against a live server by stepping a windowless engine and deciding
 * after each frame what to press. Run reads the army, claims a data folder and builds the engine,
 * then hands over to Play, whose loop steps, paces and times the session. Play asks Drive for the
 * next move; Drive works the placement screen and passes to Fight while the battle scene is
 * active. The private fields carry the script's progress between frames, so a step already taken
 * is not repeated. Null from Drive or Fight means carry on, and a number ends the loop as the exit
 * code.
 */
using System.Diagnostics;
using System.Text.Json;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>What a scripted online player is told to do.</summary>
public sealed record OnlinePlayerSettings
{
    public required string Server { get; init; }
    public required string Name { get; init; }
    public required string ArmyFile { get; init; }
    public bool Naval { get; init; }
    /// <summary>
    /// The count is checked only on the return from a battle, so a value of 0 still plays one
    /// match.
    /// </summary>
    public int Matches { get; init; } = 1;
    /// <summary>
    /// The army is still placed each turn; only the press on Go is left out.
    /// </summary>
    public bool NoGo { get; init; }
    /// <summary>
    /// Null means a new folder under the temp path, deleted when the run ends.
    /// </summary>
    public string? DataDir { get; init; }
    public string? ResourceDir { get; init; }
}

/// <summary>
/// "battlegrid online": the real online placement screen and battle without a window, played by a script in
/// real time. It connects with its name, places its army on its own grid when a turn begins, presses Go (unless
/// told to let the turn run out), fights, comes back to the board and plays the next match, printing each room
/// and turn event on a line and each match as one JSON line.
/// </summary>
public sealed class OnlinePlayer
{
    /// <summary>
    /// Returned once the wanted number of matches has been fought, whoever won them.
    /// </summary>
    public const int Played = 0;
    public const int BadArguments = 1;
    /// <summary>
    /// Covers a lost or unreachable server, an opponent who left before the battle and a wait that
    /// ran out of patience. Being beaten in a battle does not lead here.
    /// </summary>
    public const int Lost = 4;
    public const float FrameSeconds = 1f / 60f;

    /// <summary>How long the player waits for a server or an opponent before it gives up (real seconds).</summary>
    public const double PatienceSeconds = 120;

    private readonly OnlinePlayerSettings settings;
    private readonly TextWriter output;
    private readonly GameEngine engine;
    private readonly string savePath;
    private readonly IReadOnlyList<ArmyFileEntry> army;

    private bool connectPressed;
    private bool everInRoom;
    private bool opponentSeen;
    private int lastTurn;
    private int placedTurn;
    private int played;
    /// <summary>
    /// Set from the first battle frame that finds the grid until the placement screen is back, so
    /// it also tells whether a battle is under way.
    /// </summary>
    private MatrixGrid? arena;
    private bool reported;
    private (int Coins, int XP) before;
    private double battleStart;
    /// <summary>
    /// The first reason found is kept and never cleared, because each test in Drive is skipped once
    /// it is set.
    /// </summary>
    private string? lostReason;
    private string shownPanel = string.Empty;

    private OnlinePlayer(OnlinePlayerSettings settings, TextWriter output, GameEngine engine, string savePath, IReadOnlyList<ArmyFileEntry> army)
    {
        this.settings = settings;
        this.output = output;
        this.engine = engine;
        this.savePath = savePath;
        this.army = army;
    }

    public static int Run(OnlinePlayerSettings settings, TextWriter output, TextWriter error)
    {
        IReadOnlyList<ArmyFileEntry> army;
        try
        {
            // A bad army file ends the run here, before a folder is created or claimed.
            army = ArmyFile.Read(settings.ArmyFile);
        }
        catch (SimulationException ex)
        {
            error.WriteLine(ex.Message);
            return BadArguments;
        }
        bool scratch = settings.DataDir is null;
        string dataFolder = settings.DataDir ?? Path.Combine(Path.GetTempPath(), "battlegrid-online", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataFolder);
        // Static state outlives an engine, so it is reset before this one is built and again after
        // it is gone.
        GameStartup.ResetProcessState();
        DataFolderClaim claim = DataFolderClaim.Claim(dataFolder);
        if (claim.Notice is string notice)
        {
            error.WriteLine(notice);
        }
        // Leaving the try block disposes the engine first; only then does the finally block
        // release the claim and delete the scratch folder.
        try
        {
            using var engine = new GameEngine(new EngineOptions
            {
                DataFolder = claim.Folder,
                Console = null,
                ResourceRoot = settings.ResourceDir is null ? null : Path.GetFullPath(settings.ResourceDir),
            });
            GameScenes.Register(engine);
            GameStartup.InitializeGame(engine);
            engine.Instantiate(engine.Resources.LoadTemplate(SplashScreenScene.RankControllerTemplate)!);
            NetworkSession session = NetworkSession.Of(engine);
            NetworkSession.CommandLineServer = settings.Server;
            // The player plays on the server it was given: none is started here when it does not answer.
            session.StartsEmbeddedServer = false;
            // The save path is built from the claimed folder, which can differ from the one asked
            // for.
            var player = new OnlinePlayer(settings, output, engine, Path.Combine(claim.Folder, BRX_SaveLoad.FileName), army);
            return player.Play();
        }
        finally
        {
            GameStartup.ResetProcessState();
            claim.Dispose();
            if (scratch)
            {
                TryDelete(dataFolder);
            }
        }
    }

    private int Play()
    {
        GameManager game = GameManager.Instance;
        game.Sandbox = true;
        game.NavalMode = settings.Naval;
        game.AIMode = false;
        // The save file is written once, so the record the screens read and pay from is on disk.
        BRX_SaveLoad.LoadProgress(engine);
        BRX_SaveLoad.SaveProgress(engine);
        NetworkSession session = NetworkSession.Of(engine);
        // These handlers only print. The decisions come from Drive, which polls the session every
        // frame.
        session.PlayerLeft += p => Say($"player {p.NickName} left the room");
        session.PlayerActivityChanged += p => Say($"player {p.NickName} is {(p.IsInactive ? "inactive" : "back")}");
        session.HostChanged += p => Say($"player {p.NickName} is the host now");
        session.ConnectionFailed += cause => Say("connection failed: " + cause);
        engine.Scenes.Load((int)Scenes.PlayerSelection);
        var clock = Stopwatch.StartNew();
        double next = 0;
        double waitingSince = 0;
        // A stage is not negative, so the first frame differs from this and starts the wait.
        int waitingFor = -1;
        while (true)
        {
            engine.Step(FrameSeconds);
            int? code = Drive();
            if (code is int done)
            {
                session.Disconnect();
                engine.Step(FrameSeconds);
                return done;
            }
            // A stage that does not move on (no server, no opponent, no end of the battle) is given up.
            int stage = played * 1000 + lastTurn * 10 + (arena is null ? 0 : 1) + (opponentSeen ? 2 : 0);
            // The stage packs the progress into one number: after one match, in turn 3 with the
            // opponent seen, it is 1000 + 30 + 2 = 1032, and 1033 once the battle's grid is found.
            // Any change restarts the wait. Connecting and entering a room are not part of it, so
            // both share one allowance with the wait for an opponent, and a battle must reach its
            // outcome within one allowance too.
            if (stage != waitingFor)
            {
                waitingFor = stage;
                waitingSince = clock.Elapsed.TotalSeconds;
            }
            else if (clock.Elapsed.TotalSeconds - waitingSince > PatienceSeconds)
            {
                Say($"gave up: nothing happened for {PatienceSeconds:0} s");
                return Lost;
            }
            // The due time advances by a fixed step rather than from the end of the last sleep, so
            // small errors do not add up. A 50 ms frame leaves the wait at about -0.03 s, and the
            // next frames run without sleep until they catch up. A 400 ms stall gives about -0.38
            // s, and the schedule restarts from now instead of racing through the backlog.
            next += FrameSeconds;
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            else if (wait < -0.25)
            {
                next = clock.Elapsed.TotalSeconds;
            }
        }
    }

    /// <summary>One frame of the script: what a player would press now. An exit code when the player is done.</summary>
    private int? Drive()
    {
        NetworkSession session = NetworkSession.Of(engine);
        // A session that is still connecting is not counted as lost, which leaves room for a
        // reconnect.
        if (lostReason is null && everInRoom && !session.IsConnected && !session.IsConnecting)
        {
            lostReason = "the connection to the server was lost";
        }
        if (lostReason is null && opponentSeen && session.InRoom && session.Room!.PlayerCount < 2 && arena is null)
        {
            lostReason = "the opponent left the room";
        }
        if (lostReason is null && connectPressed && !everInRoom && !session.IsConnected && !session.IsConnecting)
        {
            lostReason = "the server cannot be reached";
        }
        string scene = engine.Scenes.Active.Name;
        if (scene == BattlePlacement.OnlineBattleScene)
        {
            return Fight(session);
        }
        // The panel is reported before the loss is acted on, so its last change is printed ahead
        // of the "lost" line.
        if (scene == nameof(Scenes.PlayerSelection))
        {
            SayPanel(engine.FindFirst<RpsCore>());
        }
        if (lostReason is not null)
        {
            Say("lost: " + lostReason);
            return Lost;
        }
        if (scene != nameof(Scenes.PlayerSelection))
        {
            return null;
        }
        // A grid still held on this screen means a battle has just ended. The match limit is
        // tested here and not at the outcome, so the run finishes only after the return to the
        // board. A battle left without an outcome has not raised the count.
        if (arena is not null)
        {
            arena = null;
            Say("back on the placement screen");
            if (played >= settings.Matches)
            {
                return Played;
            }
        }
        RpsCore? core = engine.FindFirst<RpsCore>();
        BattlePlacement? board = engine.FindFirst<BattlePlacement>();
        if (core is null || board is null)
        {
            return null;
        }
        if (!connectPressed && core.ConnectUiView is { ActiveSelf: true })
        {
            if (engine.FindByName("InputField")?.GetComponent<UiTextInput>() is UiTextInput field)
            {
                field.Text = settings.Name;
            }
            // A missing button counts as a failed press and leaves the flag false, so the next
            // frame tries again.
            connectPressed = engine.FindByName("ConnectButton")?.GetComponent<UiButton>()?.Click() == true;
            Say(connectPressed ? $"connecting to {settings.Server} as {settings.Name}" : "the Connect button cannot be pressed");
            return null;
        }
        if (session.InRoom && !everInRoom)
        {
            everInRoom = true;
            Say($"in room {session.Room!.Name} as {(session.IsHost ? "host" : "guest")}");
        }
        if (session.InRoom && !opponentSeen && session.Room!.PlayerCount == 2)
        {
            opponentSeen = true;
            Say("opponent " + (session.Opponent?.NickName ?? "?") + " in the room");
        }
        int turn = core.turnManager?.Turn ?? 0;
        if (turn != lastTurn && turn > 0)
        {
            lastTurn = turn;
            Say($"turn {turn} begins");
        }
        if (turn > 0 && placedTurn != turn && board.CurrentTeam is Teams.Team_A or Teams.Team_B && opponentSeen)
        {
            // Marked before placing, so a turn gets one attempt even if units do not fit or Go is
            // refused; without it the army would be placed again every frame. While the board has
            // no current team the mark stays unset and the next frame looks again.
            placedTurn = turn;
            LayoutPlacement placed = board.PlaceOwnArmy(army);
            Say(placed.Notice($"turn {turn}: army placed on {(board.CurrentTeam == Teams.Team_A ? "Team A" : "Team B")}"));
            if (settings.NoGo)
            {
                Say($"turn {turn}: waiting for the time to run out");
            }
            else
            {
                bool pressed = board.GOButton?.Click() == true;
                Say(pressed ? $"turn {turn}: Go" : $"turn {turn}: Go cannot be pressed");
            }
        }
        return null;
    }

    private int? Fight(NetworkSession session)
    {
        // The scene can be active before its grid is found; until then the battle has not begun
        // for the script, and neither the saved record nor the start time is taken.
        if (arena is null)
        {
            arena = engine.FindFirst<MatrixGrid>();
            if (arena is null)
            {
                return null;
            }
            reported = false;
            before = Saved();
            battleStart = engine.Time.Now;
            Say($"battle {played + 1} begins");
        }
        // The outcome stays readable on later frames, so the flag keeps the match from being
        // counted and printed twice. This comes before the loss check, so a result that arrives in
        // the same frame as a lost connection still gets its JSON line.
        if (!reported && arena.Outcome is string outcome)
        {
            reported = true;
            played++;
            (int coins, int xp) = Saved();
            output.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["match"] = played,
                ["outcome"] = outcome,
                ["seconds"] = Math.Round(engine.Time.Now - battleStart, 2),
                ["coinsBefore"] = before.Coins,
                ["coinsAfter"] = coins,
                ["xpBefore"] = before.XP,
                ["xpAfter"] = xp,
            }));
            output.Flush();
        }
        // In the battle only the server can be lost (the opponent's leaving makes this player the winner).
        if (lostReason is not null)
        {
            Say("lost: " + lostReason);
            return Lost;
        }
        return null;
    }

    /// <summary>Says when the board's reconnect panel comes or goes, or changes its title (an opponent away, the connection lost).</summary>
    private void SayPanel(RpsCore? core)
    {
        string panel = core?.DisconnectedPanel is { ActiveSelf: true } ? core.DisconnectedTitle?.Text ?? "shown" : string.Empty;
        if (panel == shownPanel)
        {
            return;
        }
        Say(panel.Length > 0 ? "panel: " + panel : "panel hidden");
        shownPanel = panel;
    }

    /// <summary>The coins and experience in the save file now.</summary>
    private (int Coins, int XP) Saved()
    {
        // A missing or locked file, broken JSON or an absent value gives -1 for both, which keeps
        // an unreadable save distinct from a record of zero coins.
        try
        {
            using JsonDocument save = JsonDocument.Parse(File.ReadAllText(savePath));
            return (save.RootElement.GetProperty("Coins").GetInt32(), save.RootElement.GetProperty("XP").GetInt32());
        }
        catch (Exception ex) when (ex is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return (-1, -1);
        }
    }

    private void Say(string line)
    {
        // Flushed line by line, so a program reading the output through a pipe sees each event as
        // it happens.
        output.WriteLine(line);
        output.Flush();
    }

    private static void TryDelete(string folder)
    {
        // Called from a finally block, where an exception would replace the run's exit code; a
        // leftover temp folder is accepted instead.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}

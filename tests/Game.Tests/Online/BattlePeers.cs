using Battlegrid.Engine;
using Battlegrid.Net.Client;
using Battlegrid.Net.Transport;

namespace Battlegrid.Game.Tests.Online;

/// <summary>A scene to wait in before the battle: nothing but the army carrier.</summary>
public sealed class LobbyScene : SceneDefinition
{
    public override string Name => "Lobby";

    public override void Build(SceneBuilder builder) => builder.CreateObject("Carrier").AddComponent<CarrierScript>();
}

/// <summary>
/// Two headless games with the game's own scenes and data on one in-memory room service, stepped together
/// with fixed frames: Alice opens the room (the host, Team A) and Bob joins it (Team B). Each carries only
/// its own army into the battle, as the placement screen hands it over, and the host loads "Sandbox".
/// </summary>
public sealed class BattlePeers : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly Dictionary<GameEngine, InMemoryClientTransport> links = new();
    private readonly HashSet<GameEngine> gone = new();

    public BattlePeers(bool naval = false)
    {
        Network = new InMemoryNetwork();
        A = new GameTestContext(withScenes: true);
        B = new GameTestContext(withScenes: true);
        // One process holds both players: the shared game record says what both chose.
        GameManager.Instance.Sandbox = true;
        GameManager.Instance.NavalMode = naval;
        SA = Prepare(A, "Alice");
        SB = Prepare(B, "Bob");
    }

    public InMemoryNetwork Network { get; }
    public GameTestContext A { get; }
    public GameTestContext B { get; }
    public NetworkSession SA { get; }
    public NetworkSession SB { get; }

    public MatrixGrid ArenaA => A.Engine.FindFirst<MatrixGrid>() ?? throw new InvalidOperationException("no arena on Alice's side");
    public MatrixGrid ArenaB => B.Engine.FindFirst<MatrixGrid>() ?? throw new InvalidOperationException("no arena on Bob's side");

    private NetworkSession Prepare(GameTestContext context, string name)
    {
        GameEngine engine = context.Engine;
        engine.Scenes.AddToBuildList(new LobbyScene());
        GameStartup.InitializeGame(engine);
        engine.Instantiate(engine.Resources.LoadTemplate(SplashScreenScene.RankControllerTemplate)!);
        engine.Scenes.Load("Lobby");
        NetworkSession session = NetworkSession.Of(engine);
        session.NickName = name;
        session.TransportFactory = _ => links[engine] = Network.CreateTransport();
        return session;
    }

    /// <summary>A placed unit of the catalogue at (row, column) on this engine.</summary>
    public static CellProperties Unit(GameEngine engine, string template, int row, int column) => new()
    {
        RowIndex = row,
        ColumnIndex = column,
        ObjToSpawn = engine.Resources.LoadTemplate(template) ?? throw new InvalidOperationException("no template " + template),
    };

    /// <summary>Meets in a room, hands each side's army to its own carrier, and the host loads the battle; runs until both armies stand on both sides.</summary>
    public void StartBattle(Func<GameEngine, List<CellProperties>> aliceArmy, Func<GameEngine, List<CellProperties>> bobArmy, bool waitForArmies = true)
    {
        SA.Connect(NetworkSession.LandVersion);
        RunUntil(() => SA.IsConnectedAndReady, "Alice ready");
        SA.CreateRoom(new RoomOptions { MaxPlayers = 2, PlayerTtlMs = 20000 });
        RunUntil(() => SA.InRoom, "Alice in her room");
        SB.Connect(NetworkSession.LandVersion);
        RunUntil(() => SB.IsConnectedAndReady, "Bob ready");
        SB.JoinRandomRoom();
        RunUntil(() => SB.InRoom && SA.Room!.PlayerCount == 2, "both in one room");
        SA.AutomaticallySyncScene = true;
        SB.AutomaticallySyncScene = true;
        List<CellProperties> alices = aliceArmy(A.Engine), bobs = bobArmy(B.Engine);
        A.Engine.FindFirst<CarrierScript>()!.TeamA = alices;
        B.Engine.FindFirst<CarrierScript>()!.TeamB = bobs;
        Assert.True(SA.LoadLevel(SandboxScene.SceneName));
        RunUntil(() => B.Engine.Scenes.Active.Name == SandboxScene.SceneName, "Bob follows into the battle");
        if (waitForArmies)
        {
            int total = alices.Count + bobs.Count;
            RunUntil(() => Units(A.Engine).Count == total && Units(B.Engine).Count == total, "both armies on both sides");
        }
    }

    public static List<UnitBehaviour> Units(GameEngine engine) =>
        engine.Tags.View(MatrixGrid.TeamAName).Concat(engine.Tags.View(MatrixGrid.TeamBName))
            .Select(o => o.GetComponent<UnitBehaviour>()!).Where(u => u is not null).ToList();

    /// <summary>The copy on the other side of a unit, found by its network object id.</summary>
    public static UnitBehaviour CopyOf(NetworkSession otherSide, UnitBehaviour unit) =>
        otherSide.Find(unit.ViewId)?.Object.GetComponent<UnitBehaviour>() ?? throw new InvalidOperationException($"no copy of object {unit.ViewId}");

    /// <summary>One side's game stops at once (killed): the server notices its connection gone; its engine is stepped no more.</summary>
    public void Crash(GameTestContext side)
    {
        gone.Add(side.Engine);
        Network.Drop(links[side.Engine]);
    }

    public void Step()
    {
        Network.Advance(17);
        foreach (GameTestContext side in new[] { A, B })
        {
            if (!gone.Contains(side.Engine))
            {
                // The scene's pool of rounds and effects is one per process: each device's rounds fly in its own world, as on two machines.
                WeaponSystem.Pool = side.Engine.FindFirst<ObjectPoolManager>();
                side.Engine.Step(Frame);
                Network.Step();
            }
        }
    }

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Step();
        }
    }

    public void RunFor(double seconds) => Run((int)Math.Ceiling(seconds / Frame));

    public void RunUntil(Func<bool> done, string what, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            Step();
        }
        Assert.True(done(), $"not reached within {maxFrames} frames: {what}\nAlice:\n{Errors(A)}\nBob:\n{Errors(B)}");
    }

    private static string Errors(GameTestContext side) =>
        string.Join("\n", side.Log.Entries.Where(e => e.Level >= LogLevel.Warning).TakeLast(15));

    /// <summary>The saved progress of one side, read from its own save file.</summary>
    public static (int Coins, int XP) Saved(GameTestContext side)
    {
        SaveData.Instance = new SaveData();
        BRX_SaveLoad.LoadProgress(side.Engine);
        return (SaveData.Instance!.Coins, SaveData.Instance.XP);
    }

    public void Dispose()
    {
        A.Dispose();
        B.Dispose();
    }
}

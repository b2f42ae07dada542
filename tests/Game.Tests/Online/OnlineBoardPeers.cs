using Battlegrid.Engine;
using Battlegrid.Net.Transport;

namespace Battlegrid.Game.Tests.Online;

/// <summary>
/// Two headless games with the real screens on one in-memory room service, stepped alternately with fixed
/// frames: each has its own data folder (save file and preferences), opens the online placement screen and
/// connects through its connect view.
/// </summary>
public sealed class OnlineBoardPeers : IDisposable
{
    public const float Frame = 1f / 60f;

    public OnlineBoardPeers()
    {
        Network = new InMemoryNetwork();
        A = new GameTestContext(withScenes: true);
        B = new GameTestContext(withScenes: true);
        foreach (GameEngine engine in new[] { A.Engine, B.Engine })
        {
            NetworkSession.Of(engine).TransportFactory = _ => Network.CreateTransport();
        }
    }

    public InMemoryNetwork Network { get; }
    public GameTestContext A { get; }
    public GameTestContext B { get; }
    public NetworkSession SA => NetworkSession.Of(A.Engine);
    public NetworkSession SB => NetworkSession.Of(B.Engine);

    public static T Find<T>(GameTestContext peer, string name) where T : class =>
        peer.Engine.FindByName(name)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{name}'");

    public static BattlePlacement Board(GameTestContext peer) => Find<BattlePlacement>(peer, "BattlePlacement");

    public static RpsCore Core(GameTestContext peer) => Find<RpsCore>(peer, "RPSCoreScriptObject");

    public static CarrierScript Carrier(GameTestContext peer) => CarrierScript.Of(peer.Engine) ?? throw new InvalidOperationException("no carrier");

    /// <summary>Writes the peer's save file with these coins, sets online mode and opens the placement screen.</summary>
    public void Open(GameTestContext peer, int coins, bool naval = false)
    {
        SaveData.Instance = new SaveData { Coins = coins };
        BRX_SaveLoad.SaveProgress(peer.Engine);
        GameManager game = GameManager.Instance;
        game.Sandbox = true;
        game.NavalMode = naval;
        game.AIMode = false;
        peer.Engine.Scenes.Load((int)Scenes.PlayerSelection);
        peer.Engine.Step(Frame);
    }

    /// <summary>Types the name into the connect view and presses Connect.</summary>
    public static void Connect(GameTestContext peer, string name)
    {
        Find<UiTextInput>(peer, "InputField").Text = name;
        Assert.True(Find<UiButton>(peer, "ConnectButton").Click());
    }

    public static int SavedCoins(GameTestContext peer)
    {
        using var save = System.Text.Json.JsonDocument.Parse(File.ReadAllText(peer.SavePath));
        return save.RootElement.GetProperty("Coins").GetInt32();
    }

    public void Step()
    {
        Network.Advance(17);
        A.Engine.Step(Frame);
        Network.Step();
        B.Engine.Step(Frame);
        Network.Step();
    }

    public void Run(double seconds)
    {
        for (int i = 0; i < (int)Math.Round(seconds / Frame); i++)
        {
            Step();
        }
    }

    public void RunUntil(Func<bool> done, string what, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            Step();
        }
        Assert.True(done(), $"not reached within {maxFrames} frames: {what}");
    }

    /// <summary>A opens the screen and waits in a new room, then B joins it: A is the host, turn 1 runs on both.</summary>
    public void Meet(string nameA = "Alice", string nameB = "Bob", int coinsA = 500, int coinsB = 500)
    {
        Open(A, coinsA);
        Open(B, coinsB);
        Connect(A, nameA);
        RunUntil(() => SA.InRoom, "A in her room");
        Connect(B, nameB);
        RunUntil(() => SB.InRoom && SA.Room!.PlayerCount == 2 && Core(A).turnManager!.Turn == 1 && Core(B).turnManager!.Turn == 1, "both in one room, turn 1");
        Assert.True(SA.IsHost);
    }

    /// <summary>Chooses the first soldier of the picker and places it on a cell of the peer's own grid.</summary>
    public void Place(GameTestContext peer, int row, int column)
    {
        BattlePlacement board = Board(peer);
        Assert.True(Find<UiButton>(peer, board.Soldiers[0].Name).Click());
        char team = board.CurrentTeam == Teams.Team_B ? 'B' : 'A';
        UICell cell = Find<UICell>(peer, $"Cell{team}_r{row}_c{column}");
        Vector2Click(peer, cell);
        Step();
        peer.Engine.Input.BeginFrame();
    }

    private static void Vector2Click(GameTestContext peer, UICell cell)
    {
        System.Numerics.Vector2 at = UiMap.Collect(peer.Engine).First(w => w.Name == cell.Object.Name).Rect.Center;
        InputState input = peer.Engine.Input;
        input.BeginFrame();
        input.MouseMove(at);
        input.MouseDown(MouseButton.Left, at);
        input.MouseUp(MouseButton.Left, at);
    }

    public void Dispose()
    {
        A.Dispose();
        B.Dispose();
    }
}

using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Battlegrid.EndToEnd;

/// <summary>
/// Two real game windows, each on its own virtual display and with its own data folder, meet on
/// loopback (the first starts the room server inside its process), place their armies with the
/// mouse, press Go and fight one land match to its result panels.
/// </summary>
public sealed class OnlineMatchInWindowTests : IDisposable
{
    private static readonly TimeSpan StepWait = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan BattleWait = TimeSpan.FromSeconds(120);

    private readonly string hostFolder = Path.Combine(Path.GetTempPath(), "battlegrid-e2e", Guid.NewGuid().ToString("N"));
    private readonly string guestFolder = Path.Combine(Path.GetTempPath(), "battlegrid-e2e", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        foreach (string folder in new[] { hostFolder, guestFolder })
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static int Saved(GameWindow window, string member)
    {
        using JsonDocument save = JsonDocument.Parse(File.ReadAllText(window.SavePath));
        return save.RootElement.GetProperty(member).GetInt32();
    }

    /// <summary>A UDP port nothing uses now, so that the match does not meet a room server of another run.</summary>
    private static int FreeUdpPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    /// <summary>From the menu with the developer coins to the online board, the name typed and Connect pressed.</summary>
    private static void Connect(GameWindow window, string name)
    {
        window.WaitForWidget("OnlineButton");
        window.PressKey("F9");
        GameWindow.WaitFor(() => File.Exists(window.SavePath) && Saved(window, "Coins") == 1000, TimeSpan.FromSeconds(10), "the developer coins in the save file");
        window.Click("OnlineButton");
        window.Click("OnlineArmyButton");
        window.Click("ContinueArmyButton");
        window.WaitForLog("Scene 'PlayerSelection' loaded");
        // The first online visit shows the seven online tips over the board.
        for (int tip = 1; tip <= 7; tip++)
        {
            window.Click($"OnlineTipNext{tip}");
        }
        window.Click("InputField");
        window.Type(name);
        window.Screenshot("connect");
        window.Click("ConnectButton");
    }

    [WindowFact]
    public void Two_windows_meet_place_press_Go_fight_and_show_victory_and_defeat_with_the_fee_and_the_pay_in_their_saves()
    {
        string? missing = GameWindow.MissingTools();
        Assert.True(missing is null, $"End-to-end tests need a virtual display: {missing}");
        string server = "127.0.0.1:" + FreeUdpPort().ToString(System.Globalization.CultureInfo.InvariantCulture);

        using var host = new GameWindow(hostFolder);
        using var guest = new GameWindow(guestFolder);
        host.Launch("--server", server);
        guest.Launch("--server", server);
        try
        {
            PlayOneMatch(host, guest);
        }
        catch (Exception ex) when (ex is TimeoutException or Xunit.Sdk.XunitException)
        {
            // Both logs' ends tell what each window was doing when the match got stuck; the screenshots are kept.
            string kept = Path.Combine(Path.GetTempPath(), "battlegrid-e2e", "online-failed-" + DateTime.UtcNow.ToString("HHmmss", System.Globalization.CultureInfo.InvariantCulture));
            foreach ((string side, GameWindow window) in new[] { ("host", host), ("guest", guest) })
            {
                window.Screenshot("failed");
                Directory.CreateDirectory(Path.Combine(kept, side));
                foreach (string shot in Directory.EnumerateFiles(window.ShotsFolder, "*.png"))
                {
                    File.Copy(shot, Path.Combine(kept, side, Path.GetFileName(shot)), overwrite: true);
                }
            }
            throw new InvalidOperationException($"{ex.Message} (screenshots in {kept})\n--- host log ---\n{Tail(host.ReadLog())}\n--- guest log ---\n{Tail(guest.ReadLog())}", ex);
        }
    }

    private static string Tail(string log) => string.Join('\n', log.Split('\n').TakeLast(40));

    private static void PlayOneMatch(GameWindow host, GameWindow guest)
    {
        // The first to connect opens the room (starting the server) and waits; the second joins it.
        Connect(host, "Hana");
        host.WaitForLog("Waiting for another player", StepWait);
        Connect(guest, "Gus");
        guest.WaitForLog("Joined room", StepWait);

        // The waiting player pays the fee when the other arrives; then the host starts turn 1 for both.
        host.WaitForLog("Match fee: 1000 - 50 = 950 coins", StepWait);
        host.WaitForLog("OnTurnBegins() turn: 1", StepWait);
        guest.WaitForLog("OnTurnBegins() turn: 1", StepWait);
        host.WaitForWidget("CellA_r0_c2");
        guest.WaitForWidget("CellB_r0_c2");
        host.Screenshot("host-board");
        guest.Screenshot("guest-board");

        // Four riflemen against one: the host's army wins quickly.
        host.Click("Rifleman");
        host.Drag("CellA_r0_c2", "CellA_r0_c3", "CellA_r0_c4", "CellA_r0_c5");
        host.WaitForLog("Placement: troops 4 /", StepWait);
        guest.Click("Rifleman");
        guest.Click("CellB_r0_c4");
        guest.WaitForLog("Placement: troops 1 /", StepWait);
        host.Screenshot("host-placed");

        host.Click("OnlineGoButton");
        guest.Click("OnlineGoButton");
        host.WaitForLog("Scene 'Sandbox' loaded", StepWait);
        guest.WaitForLog("Scene 'Sandbox' loaded", StepWait);
        host.Screenshot("host-battle");

        host.WaitForLog("Battle over: VICTORY", BattleWait);
        guest.WaitForLog("Battle over: DEFEAT", BattleWait);
        string hostShot = host.Screenshot("host-result");
        string guestShot = guest.Screenshot("guest-result");
        Assert.True(new FileInfo(hostShot).Length > 0 && new FileInfo(guestShot).Length > 0);

        // Up to the result nothing went wrong on either side. (On the way back, a name call of the player
        // who is back first may reach the other while it is still in the battle; it is refused and logged.)
        Assert.DoesNotContain("[error]", host.ReadLog(), StringComparison.Ordinal);
        Assert.DoesNotContain("[error]", guest.ReadLog(), StringComparison.Ordinal);

        // The winner is paid once after a reload of its record; the loser keeps what it had; nobody pays twice.
        GameWindow.WaitFor(() => Saved(host, "Coins") == 960, TimeSpan.FromSeconds(10), "the winner's coins in its save file");
        Assert.Equal(20, Saved(host, "XP"));
        Assert.Equal(1000, Saved(guest, "Coins"));
        Assert.Equal(0, Saved(guest, "XP"));

        // Both come back to the board in the same room, where the next turn starts and nobody pays again.
        GameWindow.WaitFor(() => host.ReadLog().Split("Scene 'PlayerSelection' loaded").Length > 2, StepWait, "the host's return to the board");
        GameWindow.WaitFor(() => guest.ReadLog().Split("Scene 'PlayerSelection' loaded").Length > 2, StepWait, "the guest's return to the board");
        host.WaitForLog("OnTurnBegins() turn: 2", StepWait);
        // The guest may be back after the host began turn 2; its board then starts in that turn.
        GameWindow.WaitFor(() => guest.ReadLog() is string log && (log.Contains("OnTurnBegins() turn: 2", StringComparison.Ordinal) || log.Contains("2 Is the turn", StringComparison.Ordinal)),
            StepWait, "turn 2 on the guest's board");
        host.Screenshot("host-back");
        Assert.Equal(960, Saved(host, "Coins"));
        Assert.Equal(1000, Saved(guest, "Coins"));
        Assert.Single(host.ReadLog().Split('\n'), line => line.Contains("Match fee:", StringComparison.Ordinal));
        Assert.DoesNotContain("Match fee:", guest.ReadLog(), StringComparison.Ordinal);
    }
}

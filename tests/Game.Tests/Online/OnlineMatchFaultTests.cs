/*
 * Kills one process of a running online match and checks what the survivors print, how they exit
 * and what their save files hold. Each test starts its players through OnlineMatchProcesses, waits
 * for an output line that proves the wanted phase was reached, and only then kills. The phase
 * matters: a loss during placement ends with the Lost exit code, while an opponent lost in battle
 * gives a paid win and exit code 0.
 */
using System.Diagnostics;
using System.Text.Json;
using Battlegrid.Testing;

namespace Battlegrid.Game.Tests.Online;

/// <summary>Online matches of scripted player processes when a player or the server is killed.</summary>
public sealed class OnlineMatchFaultTests
{
    /// <summary>
    /// In the placement test this has to cover both the wait for the killed player to be given up
    /// and the survivor's own shutdown.
    /// </summary>
    private static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(60);

    private const string Rear = OnlineMatchProcesses.Rear;
    private const string RearStrong = OnlineMatchProcesses.RearStrong;

    [Fact]
    public void A_player_killed_during_placement_holds_the_turn_with_the_wait_panel_and_then_the_other_reports_the_lost_opponent_without_a_battle()
    {
        using var run = new OnlineMatchProcesses();
        // With --no-go on both sides nobody ends the turn early, so the kill falls in placement
        // and not in a battle.
        ChildProcess alice = run.Player("Alice", Rear, "--no-go", "--matches", "2");
        ChildProcess bob = run.Player("Bob", Rear, "--no-go");
        Assert.True(bob.WaitForOutput(o => o.Contains("turn 1: army placed", StringComparison.Ordinal), OnlineMatchProcesses.StartWait), bob.Everything());

        bob.Kill();

        int code = alice.WaitForExit(ExitWait);
        Assert.True(code == OnlinePlayer.Lost, alice.Everything());
        string said = alice.Output;
        // The server notices Bob gone; the turn waits for him with the panel up, longer than the turn's 20 seconds.
        int away = said.IndexOf("player Bob is inactive", StringComparison.Ordinal);
        int panel = said.IndexOf("panel: " + RpsCore.AwayTitle, StringComparison.Ordinal);
        int left = said.IndexOf("player Bob left the room", StringComparison.Ordinal);
        int lost = said.IndexOf("panel: " + RpsCore.LostTitle, StringComparison.Ordinal);
        // A missing line has index -1. As the first index must be at least 0 and each later one
        // greater than the one before, this single check proves that all four lines are there and
        // in this order.
        Assert.True(away >= 0 && panel > away && left > panel && lost > left, alice.Everything());
        Assert.Contains("lost: ", said, StringComparison.Ordinal);
        Assert.DoesNotContain("battle 1 begins", said, StringComparison.Ordinal);
        Assert.Empty(OnlineMatchProcesses.Matches(alice));
        // The fee paid when Bob arrived, and nothing won against a player who was not there.
        Assert.Equal((-50, 0), run.Saved("Alice"));
    }

    [Fact]
    public void A_player_killed_in_the_battle_makes_the_other_the_paid_winner_within_30_seconds()
    {
        using var run = new OnlineMatchProcesses();
        // The one who stays has the weaker army: only the other's leaving makes it win.
        ChildProcess alice = run.Player("Alice", Rear);
        ChildProcess bob = run.Player("Bob", RearStrong);
        Assert.True(bob.WaitForOutput(o => o.Contains("battle 1 begins", StringComparison.Ordinal), OnlineMatchProcesses.StartWait), bob.Everything());
        // Both sides must have begun. If Alice were still on the board when Bob died, she would
        // report a lost opponent instead of a win.
        Assert.True(alice.WaitForOutput(o => o.Contains("battle 1 begins", StringComparison.Ordinal), OnlineMatchProcesses.StartWait), alice.Everything());
        // Started before the kill, so the measured time includes the kill itself.
        var clock = Stopwatch.StartNew();

        bob.Kill();

        Assert.True(alice.WaitForOutput(o => o.Contains("\"outcome\"", StringComparison.Ordinal), TimeSpan.FromSeconds(30)), alice.Everything());
        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 30);
        JsonElement match = Assert.Single(OnlineMatchProcesses.Matches(alice));
        Assert.Equal("VICTORY", match.GetProperty("outcome").GetString());
        Assert.True(alice.WaitForExit(ExitWait) == 0, alice.Everything());
        // Her save starts from 0 coins: the fee of 50 and the prize of 10 leave -40, and the win
        // gives 20 experience.
        Assert.Equal((-50 + 10, 20), run.Saved("Alice"));
    }

    [Fact]
    public void The_server_killed_makes_both_players_report_the_loss_and_keep_their_saves()
    {
        using var run = new OnlineMatchProcesses();
        ChildProcess alice = run.Player("Alice", Rear, "--no-go");
        ChildProcess bob = run.Player("Bob", Rear, "--no-go");
        foreach (ChildProcess player in new[] { alice, bob })
        {
            Assert.True(player.WaitForOutput(o => o.Contains("turn 1: army placed", StringComparison.Ordinal), OnlineMatchProcesses.StartWait), player.Everything());
        }
        (int Coins, int XP) aliceSaved = run.Saved("Alice"), bobSaved = run.Saved("Bob");

        // The saves were read just before this, with both armies placed and Alice's fee already
        // charged, so any later difference would come from the loss of the server.
        run.Server.Kill();

        Assert.True(alice.WaitForExit(ExitWait) == OnlinePlayer.Lost, alice.Everything());
        Assert.True(bob.WaitForExit(ExitWait) == OnlinePlayer.Lost, bob.Everything());
        Assert.Contains("lost: ", alice.Output, StringComparison.Ordinal);
        Assert.Contains("lost: ", bob.Output, StringComparison.Ordinal);
        Assert.Equal((-50, 0), aliceSaved);
        Assert.Equal(aliceSaved, run.Saved("Alice"));
        Assert.Equal(bobSaved, run.Saved("Bob"));
    }
}

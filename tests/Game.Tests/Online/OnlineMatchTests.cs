/*
 * Plays whole matches between two player processes and checks their printed JSON results against
 * each other and against the save files. OnlineMatchProcesses starts the server and the players,
 * and its Player call returns only once that player is in a room, so the order of the calls
 * decides who waits, pays the fee and gets Team A. The tests then wait for both processes to exit
 * with code 0 before they read any result.
 */
using System.Text.Json;
using Battlegrid.Testing;

namespace Battlegrid.Game.Tests.Online;

/// <summary>Whole online matches of two scripted players, each its own process, through a room server process on loopback.</summary>
public sealed class OnlineMatchTests
{
    /// <summary>
    /// Applies to each player's exit separately and has to cover all the matches that player was
    /// asked for.
    /// </summary>
    private static readonly TimeSpan MatchWait = TimeSpan.FromSeconds(150);

    [Fact]
    public void Three_land_matches_in_a_row_end_the_same_for_both_and_only_the_winner_is_paid()
    {
        using var run = new OnlineMatchProcesses();
        // Alice waits in her room first: she pays the fee, once.
        ChildProcess alice = run.Player("Alice", OnlineMatchProcesses.Weak, "--matches", "3");
        ChildProcess bob = run.Player("Bob", OnlineMatchProcesses.Strong, "--matches", "3");

        Assert.True(alice.WaitForExit(MatchWait) == 0, alice.Everything());
        Assert.True(bob.WaitForExit(MatchWait) == 0, bob.Everything());

        List<JsonElement> a = OnlineMatchProcesses.Matches(alice), b = OnlineMatchProcesses.Matches(bob);
        // The counts are checked first because the loop below indexes both lists up to 2.
        Assert.Equal(3, a.Count);
        Assert.Equal(3, b.Count);
        int aliceWins = 0, bobWins = 0;
        for (int i = 0; i < 3; i++)
        {
            string mine = a[i].GetProperty("outcome").GetString()!, theirs = b[i].GetProperty("outcome").GetString()!;
            // On its own this would accept a third outcome for Alice paired with a victory for
            // Bob; the next check rules that out.
            Assert.Equal(mine == "VICTORY" ? "DEFEAT" : "VICTORY", theirs);
            Assert.Contains(mine, new[] { "VICTORY", "DEFEAT" });
            aliceWins += mine == "VICTORY" ? 1 : 0;
            bobWins += theirs == "VICTORY" ? 1 : 0;
            foreach (JsonElement match in new[] { a[i], b[i] })
            {
                int paid = match.GetProperty("outcome").GetString() == "VICTORY" ? 1 : 0;
                // For the winner paid is 1, giving 10 coins and 20 experience; for the loser it is
                // 0, so neither value may change.
                Assert.Equal(10 * paid, match.GetProperty("coinsAfter").GetInt32() - match.GetProperty("coinsBefore").GetInt32());
                Assert.Equal(20 * paid, match.GetProperty("xpAfter").GetInt32() - match.GetProperty("xpBefore").GetInt32());
                Assert.InRange(match.GetProperty("seconds").GetDouble(), 0.5, 120);
            }
        }
        // Three riflemen against one must win each time. With opposite outcomes that leaves Alice
        // 0 wins, so the saves below come to (-50, 0) for her and (30, 60) for Bob.
        Assert.Equal(3, bobWins);
        Assert.Equal((-50 + 10 * aliceWins, 20 * aliceWins), run.Saved("Alice"));
        Assert.Equal((10 * bobWins, 20 * bobWins), run.Saved("Bob"));
        Assert.True(OnlineMatchProcesses.Says(alice, "turn 3: Go"), alice.Output);
        Assert.True(OnlineMatchProcesses.Says(bob, "in room ") && OnlineMatchProcesses.Says(bob, "as guest"), bob.Output);
    }

    [Fact]
    public void A_naval_match_is_fought_with_ships_and_a_player_who_does_not_press_Go_is_launched_by_the_timer_and_no_data_dir_leaves_the_players_save_alone()
    {
        const string boat = """{"Units": [{"Name": "Patrol Boat", "Row": 0, "Column": 4}]}""";
        const string boats = """{"Units": [{"Name": "Patrol Boat", "Row": 0, "Column": 3}, {"Name": "Patrol Boat", "Row": 0, "Column": 5}]}""";
        using var run = new OnlineMatchProcesses();
        ChildProcess alice = run.Player("Alice", boat, "--naval", "--no-go");
        // Bob plays on a scratch save: his own data folder is not touched.
        string bobsFolder = run.DataDir("Bob's own");
        Directory.CreateDirectory(bobsFolder);
        ChildProcess bob = run.PlayerWithoutDataDir("Bob", boats, bobsFolder, "--naval");

        Assert.True(alice.WaitForExit(MatchWait) == 0, alice.Everything());
        Assert.True(bob.WaitForExit(MatchWait) == 0, bob.Everything());
        Assert.True(OnlineMatchProcesses.Says(alice, "turn 1: army placed on Team A: 1 unit"), alice.Output);
        // Alice never presses Go, so this line shows that her turn was left to the timer.
        Assert.True(OnlineMatchProcesses.Says(alice, "turn 1: waiting for the time to run out"), alice.Output);
        JsonElement a = Assert.Single(OnlineMatchProcesses.Matches(alice)), b = Assert.Single(OnlineMatchProcesses.Matches(bob));
        // Only opposite outcomes are required; which fleet wins is left open.
        Assert.NotEqual(a.GetProperty("outcome").GetString(), b.GetProperty("outcome").GetString());
        Assert.True(OnlineMatchProcesses.Says(bob, "turn 1: army placed on Team B: 2 units"), bob.Output);
        // The folder was created empty, so a single entry would mean that the game wrote to it.
        Assert.Empty(Directory.GetFileSystemEntries(bobsFolder));
    }
}

/*
 * Plays two peers on the placement board, drops one with Disconnect and follows the one who stayed
 * through its RpsCore: AwayPlayer, the panel, the turn manager and the log. Each test first lets
 * the peers meet and place a unit each. Run takes seconds here, and the waits are measured against
 * two limits: the 20 seconds of a turn, which must stand still during an absence, and the longer
 * time for which a dropped player keeps a place in the room.
 */
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Online;

/// <summary>An opponent who drops during placement: the turn waits with the panel up, then goes on or ends as for a player who left.</summary>
public sealed class OnlineAwayTests
{
    /// <summary>
    /// Searched for and counted in the logs: its absence shows a battle held back, and a count of
    /// one shows that it was not launched twice.
    /// </summary>
    private const string Launched = "RPC_LevelChangeCall: the battle is launched";

    private static string Title(RpsCore core) => core.DisconnectedTitle!.Text;

    [Fact]
    public void A_dropped_opponent_holds_the_turn_with_the_wait_panel_and_when_its_time_is_over_no_battle_starts_and_the_panel_says_connection_lost()
    {
        using var peers = new OnlineBoardPeers();
        peers.Meet();
        peers.Place(peers.A, 0, 0);
        peers.Place(peers.B, 0, 0);
        peers.Run(5);
        RpsCore alice = OnlineBoardPeers.Core(peers.A);

        peers.SB.Disconnect();
        peers.RunUntil(() => alice.AwayPlayer is not null, "Alice sees Bob away");
        peers.Run(0.5);
        Assert.True(alice.DisconnectedPanel!.ActiveSelf);
        Assert.Equal(RpsCore.AwayTitle, Title(alice));
        Assert.Contains("Bob lost the connection", alice.DisconnectedMessage!.Text, StringComparison.Ordinal);
        Assert.False(alice.ReconnectButton!.ActiveSelf, "nothing to reconnect: Alice is connected");
        // About 5 of the 20 seconds were used before the drop, so a clock that kept running would
        // be at its end after the 16 seconds below. The same text afterwards proves that it stood
        // still.
        string frozen = alice.TimeText!.Text;
        Assert.EndsWith(RpsCore.SecondsSuffix, frozen, StringComparison.Ordinal);

        // Past the end of the turn's 20 seconds: the time stands still and no battle is launched.
        peers.Run(16);
        Assert.True(peers.SA.IsConnected);
        Assert.True(alice.DisconnectedPanel.ActiveSelf);
        Assert.Equal(frozen, alice.TimeText.Text);
        Assert.False(peers.A.Log.Contains(Launched));
        Assert.Equal(nameof(Scenes.PlayerSelection), peers.A.Engine.Scenes.Active.Name);

        // Bob's time in the room runs out: as for a player who left, Alice disconnects and may reconnect.
        peers.RunUntil(() => !peers.SA.IsConnected, "Alice disconnected", maxFrames: 10 * 60);
        peers.Run(0.5);
        Assert.True(peers.A.Log.Contains("Other player disconnected! "));
        Assert.True(alice.DisconnectedPanel.ActiveSelf);
        Assert.Equal(RpsCore.LostTitle, Title(alice));
        // Now Alice herself is disconnected, so the button that was hidden during the wait has a
        // use.
        Assert.True(alice.ReconnectButton.ActiveSelf);
        Assert.False(peers.A.Log.Contains(Launched));
        Assert.Equal(nameof(Scenes.PlayerSelection), peers.A.Engine.Scenes.Active.Name);
        // The fee paid when Bob arrived, and nothing else.
        Assert.Equal(450, OnlineBoardPeers.SavedCoins(peers.A));
    }

    /// <summary>
    /// Run with the guest and with the host dropping, because the turn must be held whichever side
    /// is left alone.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_dropped_opponent_who_comes_back_finds_the_turn_where_it_was_and_the_battle_starts_once(bool hostDrops)
    {
        using var peers = new OnlineBoardPeers();
        peers.Meet();
        peers.Place(peers.A, 0, 0);
        peers.Place(peers.B, 0, 0);
        peers.Run(5);
        (NetworkSession dropped, GameTestContext stays) = hostDrops ? (peers.SA, peers.B) : (peers.SB, peers.A);
        RpsCore stayer = OnlineBoardPeers.Core(stays);
        // Read before the drop, with about 15 seconds left, as the upper limit for the check after
        // the return.
        float leftAtDrop = stayer.turnManager!.RemainingSecondsInTurn;

        dropped.Disconnect();
        peers.RunUntil(() => stayer.AwayPlayer is not null, "the one who stayed sees the other away");
        // Longer than the turn had left, shorter than the time a dropped player stays in the room.
        peers.Run(17);
        Assert.True(stayer.DisconnectedPanel!.ActiveSelf);
        Assert.False(peers.A.Log.Contains(Launched) || peers.B.Log.Contains(Launched));

        Assert.True(dropped.ReconnectAndRejoin());
        peers.RunUntil(() => stayer.AwayPlayer is null && peers.SA.InRoom && peers.SB.InRoom, "the dropped player back in the room");
        peers.Run(1);
        foreach (GameTestContext side in new[] { peers.A, peers.B })
        {
            RpsCore core = OnlineBoardPeers.Core(side);
            Assert.False(core.DisconnectedPanel!.ActiveSelf);
            Assert.False(core.turnManager!.IsPaused);
            // The clock may lose a little before the drop is noticed and during the second run
            // after the return, hence the 2 seconds of slack. It may not gain any, so a restarted
            // turn fails as well.
            Assert.InRange(core.turnManager.RemainingSecondsInTurn, leftAtDrop - 2f, leftAtDrop);
            Assert.Equal(1, core.turnManager.Turn);
        }
        Assert.False(peers.A.Log.Contains(Launched) || peers.B.Log.Contains(Launched));

        // Placement goes on: both press Go and the battle is launched once.
        Assert.True(OnlineBoardPeers.Board(peers.A).GOButton!.Click());
        Assert.True(OnlineBoardPeers.Board(peers.B).GOButton!.Click());
        peers.RunUntil(() => peers.A.Log.Contains(Launched) && peers.B.Log.Contains(Launched), "the launch on both screens", maxFrames: 120);
        peers.Run(2);
        // The 2 extra seconds give a second launch time to show up in the count.
        Assert.Equal(1, peers.A.Log.Count(Launched));
        Assert.Equal(1, peers.B.Log.Count(Launched));
    }

    [Fact]
    public void Go_from_both_while_the_opponent_is_away_launches_the_battle_when_it_is_back()
    {
        using var peers = new OnlineBoardPeers();
        peers.Meet();
        peers.Place(peers.A, 0, 0);
        peers.Place(peers.B, 0, 0);
        RpsCore alice = OnlineBoardPeers.Core(peers.A);
        // Both have pressed Go; Bob's press reaches the room just as he drops.
        Assert.True(OnlineBoardPeers.Board(peers.B).GOButton!.Click());
        // Gives Bob's press time to reach the room before his connection goes. Without it the
        // launch would be missing for want of his Go, not because he is away.
        peers.Run(0.5);
        peers.SB.Disconnect();
        peers.RunUntil(() => alice.AwayPlayer is not null, "Alice sees Bob away");
        Assert.True(OnlineBoardPeers.Board(peers.A).GOButton!.Click());
        peers.Run(3);
        Assert.False(peers.A.Log.Contains(Launched), "no battle against a player who is not there");
        Assert.True(peers.A.Log.Contains("The battle waits: Bob is away"));

        Assert.True(peers.SB.ReconnectAndRejoin());
        peers.RunUntil(() => peers.A.Log.Contains(Launched) && peers.B.Log.Contains(Launched), "the launch once Bob is back", maxFrames: 5 * 60);
        peers.Run(2);
        Assert.Equal(1, peers.A.Log.Count(Launched));
    }

    [Fact]
    public void An_opponent_who_dropped_on_the_way_back_from_the_battle_holds_the_next_turn_too()
    {
        using var peers = new OnlineBoardPeers();
        peers.Meet();
        peers.Place(peers.A, 0, 0);
        peers.Place(peers.B, 0, 0);
        OnlineBoardPeers.Board(peers.A).GOButton!.Click();
        OnlineBoardPeers.Board(peers.B).GOButton!.Click();
        peers.RunUntil(() => peers.B.Log.Contains(Launched), "the launch");

        // Bob drops in the battle; Alice comes back to the placement screen alone.
        peers.SB.Disconnect();
        peers.Run(0.5);
        // Alice's return is made by loading the scene directly, so the test need not play the
        // battle out.
        peers.A.Engine.Scenes.Load((int)Scenes.PlayerSelection);
        RpsCore alice = null!;
        // The core is fetched anew on each check, because the load replaces the board. While its
        // turn manager is still null the condition is simply false.
        peers.RunUntil(() => (alice = OnlineBoardPeers.Core(peers.A)).turnManager?.Turn == 2 && alice.turnManager.IsPaused, "turn 2 held on Alice's board");
        peers.Run(0.5);
        Assert.True(alice.DisconnectedPanel!.ActiveSelf);
        Assert.Equal(RpsCore.AwayTitle, alice.DisconnectedTitle!.Text);

        peers.Run(15);
        // After 15 seconds at least 19 of the 20 remain, so the new turn was held almost from its
        // start.
        Assert.InRange(alice.turnManager!.RemainingSecondsInTurn, 19f, 20f);
        // The one launch is that of turn 1.
        Assert.Equal(1, peers.A.Log.Count(Launched));
    }
}

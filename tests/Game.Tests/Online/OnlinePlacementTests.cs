/*
 * Plays the online placement screen on two headless games and checks boards, sessions, logs and
 * saved coins on both sides. OnlineBoardPeers does the driving: Open puts a game on the board with
 * a given saved balance, Connect joins under a name, and Meet does both for the two games, with A
 * as the host on Team A. Run advances by seconds, while RunUntil stops at a condition or fails at
 * a frame limit. Much of the evidence is log text, so rewording a message in the game can break
 * these tests.
 */
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Online;

/// <summary>The online placement screen on two headless games: meeting, the fee, the turn, the launch, and losing the other side.</summary>
public sealed class OnlinePlacementTests
{
    /// <summary>
    /// Looked up and counted in both games' logs as the sign of a launch, so it has to match the
    /// logged message.
    /// </summary>
    private const string Launched = "RPC_LevelChangeCall: the battle is launched";

    [Fact]
    public void Land_and_naval_players_never_meet()
    {
        using var peers = new OnlineBoardPeers();
        peers.Open(peers.A, 500, naval: true);
        OnlineBoardPeers.Connect(peers.A, "Sailor");
        // The naval player's room is open before the land player connects, so there is a room with
        // a free place that must not be joined.
        peers.RunUntil(() => peers.SA.InRoom, "the naval player in a room");
        peers.Open(peers.B, 500, naval: false);
        OnlineBoardPeers.Connect(peers.B, "Soldier");
        peers.RunUntil(() => peers.SB.InRoom, "the land player in a room");
        // One more second leaves time for a wrong meeting to show.
        peers.Run(1);

        Assert.Equal(NetworkSession.NavalVersion, peers.SA.GameVersion);
        Assert.Equal(NetworkSession.LandVersion, peers.SB.GameVersion);
        Assert.NotEqual(peers.SA.Room!.Name, peers.SB.Room!.Name);
        Assert.Equal(1, peers.SA.Room.PlayerCount);
        Assert.Equal(RpsCore.WaitingText, OnlineBoardPeers.Core(peers.A).RemotePlayerText!.Text);
        // Nobody arrived in either room, so waiting alone has cost nothing.
        Assert.Equal(500, OnlineBoardPeers.SavedCoins(peers.A));
        Assert.Equal(500, OnlineBoardPeers.SavedCoins(peers.B));
    }

    [Fact]
    public void Before_a_room_the_connect_view_shows_and_no_grid_is_chosen()
    {
        using var peers = new OnlineBoardPeers();
        peers.Open(peers.A, 500);
        peers.Run(0.2);
        BattlePlacement board = OnlineBoardPeers.Board(peers.A);
        RpsCore core = OnlineBoardPeers.Core(peers.A);

        Assert.True(core.ConnectUiView!.ActiveSelf);
        Assert.False(core.GameUiView!.ActiveSelf);
        Assert.Equal(Teams.None, board.CurrentTeam);
        // Online the board shows the infinite sign and not the 500 coins in the save.
        Assert.Equal(BattlePlacement.Infinite, board.CoinsText!.Text);

        OnlineBoardPeers.Connect(peers.A, "Alice");
        peers.RunUntil(() => peers.SA.InRoom, "Alice in her room");
        peers.Run(0.2);
        Assert.False(core.ConnectUiView.ActiveSelf);
        Assert.True(core.GameUiView.ActiveSelf);
        // The first player in a room is given Team A, and with it the first grid only.
        Assert.Equal(Teams.Team_A, board.CurrentTeam);
        Assert.True(board.CellParent_1!.Object.ActiveSelf);
        Assert.False(board.CellParent_2!.Object.ActiveSelf);
        Assert.Equal("Alice", peers.A.Engine.Preferences.GetString(NetworkSession.NickNameKey));
    }

    [Fact]
    public void A_stored_room_that_is_gone_is_forgotten_and_the_next_connect_press_finds_a_room()
    {
        using var peers = new OnlineBoardPeers();
        // Set before the board opens and connects, so that the first press tries to rejoin this
        // room, which does not exist on the server.
        peers.A.Engine.Preferences.SetString(NetworkSession.PreviousRoomKey, "GONE0001");
        peers.Open(peers.A, 500);
        OnlineBoardPeers.Connect(peers.A, "Alice");
        peers.RunUntil(() => peers.A.Log.Contains("OnJoinRoomFailed: "), "the rejoin refused");
        peers.Run(0.5);

        // The refusal ends the attempt but not the connection. Because the stored name is gone as
        // well, the second press is free to look for another room.
        Assert.True(peers.SA.IsConnectedAndReady);
        Assert.False(peers.SA.InRoom);
        Assert.False(peers.A.Engine.Preferences.HasKey(NetworkSession.PreviousRoomKey));
        Assert.True(OnlineBoardPeers.Core(peers.A).ConnectUiView!.ActiveSelf);

        OnlineBoardPeers.Connect(peers.A, "Alice");
        peers.RunUntil(() => peers.SA.InRoom, "Alice in a new room");
        // The new room's name takes the place of the old one under the same key, ready for a later
        // rejoin.
        Assert.Equal(peers.SA.Room!.Name, peers.A.Engine.Preferences.GetString(NetworkSession.PreviousRoomKey));
    }

    /// <summary>
    /// The fee is 50 and may take the balance below zero: 30 becomes -20, and 500 becomes 450.
    /// </summary>
    [Theory]
    [InlineData(30, -20)]
    [InlineData(500, 450)]
    public void Only_the_player_who_was_waiting_pays_the_fee_from_the_saved_record(int savedCoins, int after)
    {
        using var peers = new OnlineBoardPeers();
        // What the waiting player holds in memory is not what is charged: the record is read again from the file.
        peers.Open(peers.A, savedCoins);
        // If the value in memory were charged, the file would end up with 9949.
        SaveData.Instance!.Coins = 9999;
        peers.Open(peers.B, 120);
        OnlineBoardPeers.Connect(peers.A, "Alice");
        peers.RunUntil(() => peers.SA.InRoom, "Alice waiting");
        OnlineBoardPeers.Connect(peers.B, "Bob");
        peers.RunUntil(() => OnlineBoardPeers.Core(peers.B).turnManager!.Turn == 1, "turn 1 on Bob's screen");

        Assert.Equal(after, OnlineBoardPeers.SavedCoins(peers.A));
        // Bob came into a room where someone was already waiting, so his record is untouched.
        Assert.Equal(120, OnlineBoardPeers.SavedCoins(peers.B));
    }

    [Fact]
    public void An_empty_name_joins_as_DemoNick_and_the_labels_show_both_players()
    {
        using var peers = new OnlineBoardPeers();
        // One name is empty and the other contains markup, so a single meeting covers the default
        // name and the handling of tags.
        peers.Meet(nameA: "", nameB: "<color=red>Eve</color>");
        peers.Run(0.5);

        Assert.Equal(NetworkSession.DefaultNickName, peers.SA.NickName);
        RpsCore a = OnlineBoardPeers.Core(peers.A);
        RpsCore b = OnlineBoardPeers.Core(peers.B);
        Assert.Equal("DemoNick        00", b.RemotePlayerText!.Text);
        // The expected text is made with the same ForMarkup call, so this checks that the label
        // uses it, not what it returns.
        Assert.Equal(NetworkNames.ForMarkup("<color=red>Eve</color>") + "        00", a.RemotePlayerText!.Text);
        Assert.Equal("YOU   00", a.LocalPlayerText!.Text);
        Assert.EndsWith(" SECONDS", a.TimeText!.Text, StringComparison.Ordinal);
        Assert.Equal("1", b.TurnText!.Text);
        // The host edits Team A, the other peer Team B; both team buttons name both players.
        Assert.Equal(Teams.Team_A, OnlineBoardPeers.Board(peers.A).CurrentTeam);
        Assert.Equal(Teams.Team_B, OnlineBoardPeers.Board(peers.B).CurrentTeam);
        Assert.Equal(NetworkNames.ForMarkup("<color=red>Eve</color>"), OnlineBoardPeers.Board(peers.A).TeamB_Button!.Object.GetComponentInChildren<UiText>()!.Text);
        Assert.Equal("DemoNick", OnlineBoardPeers.Board(peers.B).TeamA_Button!.Object.GetComponentInChildren<UiText>()!.Text);
    }

    [Fact]
    public void The_host_back_on_the_board_after_the_other_player_names_it_on_the_team_button()
    {
        using var peers = new OnlineBoardPeers();
        peers.Meet();
        // The other player came back from the battle first: its name call reached the host while the
        // host was still in the battle. The host's board, opened now, names the player from the room.
        peers.A.Engine.Scenes.Load((int)Scenes.PlayerSelection);
        peers.Run(0.5);

        // Both buttons are read half a second after the reload, with no new call from Bob's side
        // in between.
        Assert.Equal("Bob", OnlineBoardPeers.Board(peers.A).TeamB_Button!.Object.GetComponentInChildren<UiText>()!.Text);
        Assert.Equal("Alice", OnlineBoardPeers.Board(peers.A).TeamA_Button!.Object.GetComponentInChildren<UiText>()!.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_host_launches_the_battle_once_when_both_pressed_Go_or_the_turn_ran_out(bool bothGo)
    {
        using var peers = new OnlineBoardPeers();
        peers.Meet();
        // Two units against one, so that the army counts checked below cannot be mistaken for each
        // other.
        peers.Place(peers.A, 0, 0);
        peers.Place(peers.A, 1, 0);
        peers.Place(peers.B, 0, 0);
        // The result of the press is asserted, so a Go button that does not react fails here and
        // not as a later timeout.
        Assert.True(OnlineBoardPeers.Board(peers.A).GOButton!.Click());
        if (bothGo)
        {
            Assert.True(OnlineBoardPeers.Board(peers.B).GOButton!.Click());
            // 60 frames are far shorter than a turn, so a launch by the timer cannot satisfy this
            // wait.
            peers.RunUntil(() => peers.B.Log.Contains(Launched), "the launch on Bob's screen", maxFrames: 60);
        }
        else
        {
            // Only Alice has pressed Go. After 15 seconds the 20-second turn is still running and
            // nothing may have launched; the further 360 frames, about 6 seconds, reach past its
            // end.
            peers.Run(15);
            Assert.False(peers.A.Log.Contains(Launched));
            Assert.False(peers.B.Log.Contains(Launched));
            peers.RunUntil(() => peers.B.Log.Contains(Launched), "the launch at the end of the turn", maxFrames: 6 * 60);
            Assert.True(peers.A.Log.Contains("OnTurnTimeEnds: Calling OnTurnCompleted"));
        }
        // Three more seconds give a second launch time to appear before the logs are counted.
        peers.Run(3);

        Assert.Equal(1, peers.A.Log.Count(Launched));
        Assert.Equal(1, peers.B.Log.Count(Launched));
        // Each game carries its own army into the battle: two units for Alice on Team A, one for
        // Bob on Team B.
        Assert.Equal(2, OnlineBoardPeers.Carrier(peers.A).TeamA.Count);
        Assert.Single(OnlineBoardPeers.Carrier(peers.B).TeamB);
        Assert.Equal(1, GameManager.Instance.SessionStatus);
        // Both endings are valid. If the battle scene is registered, both games must be in it; if
        // not, the index is negative, both stay on the board, and only the host may have requested
        // the level.
        if (peers.A.Engine.Scenes.IndexOf(BattlePlacement.OnlineBattleScene) >= 0)
        {
            Assert.Equal(BattlePlacement.OnlineBattleScene, peers.A.Engine.Scenes.Active.Name);
            Assert.Equal(BattlePlacement.OnlineBattleScene, peers.B.Engine.Scenes.Active.Name);
        }
        else
        {
            Assert.True(OnlineBoardPeers.Board(peers.A).OnlineLevelRequested);
            Assert.False(OnlineBoardPeers.Board(peers.B).OnlineLevelRequested);
            Assert.True(OnlineBoardPeers.Board(peers.B).LoadingScreen!.ActiveSelf);
            // The loading panel covers the turn strip; nothing of the board is left to press.
            Assert.DoesNotContain(UiMap.Collect(peers.B.Engine), w => w.Reachable && w.Name is "OnlineGoButton" or "CellB_r0_c0" or "BackButton");
        }
    }

    [Fact]
    public void Back_from_the_battle_in_the_same_room_the_host_starts_turn_two_and_nobody_pays_again()
    {
        using var peers = new OnlineBoardPeers();
        peers.Meet(coinsA: 300, coinsB: 300);
        // Meet has charged the waiting host already: 300 less 50.
        Assert.Equal(250, OnlineBoardPeers.SavedCoins(peers.A));
        peers.Place(peers.A, 0, 0);
        peers.Place(peers.B, 0, 0);
        OnlineBoardPeers.Board(peers.A).GOButton!.Click();
        OnlineBoardPeers.Board(peers.B).GOButton!.Click();
        peers.RunUntil(() => peers.B.Log.Contains(Launched), "the launch");
        // Remembered before the scenes change, to prove afterwards that both are still in the same
        // room.
        string room = peers.SA.Room!.Name;

        // The battle sends both back to the placement screen.
        peers.A.Engine.Scenes.Load((int)Scenes.PlayerSelection);
        peers.B.Engine.Scenes.Load((int)Scenes.PlayerSelection);
        // After a reload the turn manager may still be null. The comparison with 2 is then false,
        // so the wait simply goes on.
        peers.RunUntil(() => OnlineBoardPeers.Core(peers.A).turnManager?.Turn == 2 && OnlineBoardPeers.Core(peers.B).turnManager?.Turn == 2, "turn 2 on both");
        peers.Run(1);

        Assert.Equal(room, peers.SB.Room!.Name);
        // A second fee would have left 200 here. The extra second above gives such a charge time
        // to reach the file.
        Assert.Equal(250, OnlineBoardPeers.SavedCoins(peers.A));
        Assert.Equal(300, OnlineBoardPeers.SavedCoins(peers.B));
        Assert.Equal(Teams.Team_A, OnlineBoardPeers.Board(peers.A).CurrentTeam);
        Assert.Equal(Teams.Team_B, OnlineBoardPeers.Board(peers.B).CurrentTeam);
        Assert.True(OnlineBoardPeers.Board(peers.A).CellParent_1!.Object.ActiveSelf);
        Assert.True(OnlineBoardPeers.Board(peers.B).CellParent_2!.Object.ActiveSelf);
        Assert.False(OnlineBoardPeers.Board(peers.B).CellParent_1!.Object.ActiveSelf);
        Assert.Equal("2", OnlineBoardPeers.Core(peers.B).TurnText!.Text);
    }

    /// <summary>
    /// "Bobby" contains "Bob" and the second pair is identical, so a board that searched for its
    /// own name in the finished turn's text would lock by mistake.
    /// </summary>
    [Theory]
    [InlineData("Bobby", "Bob")]
    [InlineData("Bob", "Bob")]
    public void The_opponents_Go_does_not_lock_a_board_whose_name_it_contains(string host, string other)
    {
        using var peers = new OnlineBoardPeers();
        peers.Meet(nameA: host, nameB: other);
        peers.Place(peers.A, 0, 0);
        OnlineBoardPeers.Board(peers.A).GOButton!.Click();
        peers.Run(0.5);

        Assert.False(OnlineBoardPeers.Board(peers.A).SetUiCellsInteractable);
        Assert.True(OnlineBoardPeers.Board(peers.B).SetUiCellsInteractable);
        // Proves that Alice's press did reach Bob. Without this his open board could just mean
        // that no message had arrived.
        Assert.True(peers.B.Log.Contains("OnTurnFinished: "));
    }

    /// <summary>
    /// Leaving gives up the place at once, while a dropped connection keeps it for a time. Both
    /// ways must end with the same panel and a closed connection.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_opponent_leaving_during_placement_disconnects_and_shows_the_reconnect_panel(bool leaves)
    {
        using var peers = new OnlineBoardPeers();
        peers.Meet();
        if (leaves)
        {
            peers.SB.LeaveRoom();
        }
        else
        {
            // A dropped player stays in the room as inactive for its time, then is gone; meanwhile the panel says whom the turn waits for.
            peers.SB.Disconnect();
            // The 10 seconds must stay below the time a dropped player's place is kept, or Alice
            // would already be disconnected at the next check.
            peers.Run(10);
            Assert.True(peers.SA.IsConnected);
            Assert.True(OnlineBoardPeers.Core(peers.A).DisconnectedPanel!.ActiveSelf);
            Assert.Equal(RpsCore.AwayTitle, OnlineBoardPeers.Core(peers.A).DisconnectedTitle!.Text);
        }
        // Up to 1200 frames, 20 seconds, are allowed, because in the dropped case the rest of
        // Bob's time has to pass first.
        peers.RunUntil(() => !peers.SA.IsConnected, "Alice disconnected", maxFrames: 20 * 60);
        peers.Run(0.5);

        Assert.True(peers.A.Log.Contains("Other player disconnected! "));
        // The panel was already up in the dropped case, so the log line above is what shows that
        // the loss itself was handled.
        Assert.True(OnlineBoardPeers.Core(peers.A).DisconnectedPanel!.ActiveSelf);
        Assert.False(peers.SA.AutomaticallySyncScene);
    }

    [Fact]
    public void Back_on_the_online_board_disconnects_and_opens_the_menu()
    {
        using var peers = new OnlineBoardPeers();
        peers.Meet();
        // The handler is called directly and not through a click, so this covers what it does, not
        // whether the button can be reached.
        OnlineBoardPeers.Board(peers.A).BackButton();
        peers.Run(0.5);

        Assert.False(peers.SA.IsConnected);
        Assert.Equal(nameof(Scenes.MainMenu), peers.A.Engine.Scenes.Active.Name);
        // Only the panel is awaited, not its title, so it counts whether Alice is shown as away or
        // as lost.
        peers.RunUntil(() => OnlineBoardPeers.Core(peers.B).DisconnectedPanel!.ActiveSelf, "the reconnect panel on Bob's screen", maxFrames: 30 * 60);
    }
}

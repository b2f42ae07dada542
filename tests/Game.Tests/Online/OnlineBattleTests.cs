/*
 * Plays online battles between two headless games in one process: Alice on peer A, who hosts and
 * owns team A, and Bob on peer B, who owns team B. A test creates a BattlePeers, hands StartBattle
 * one army builder per side, and compares what the engines, sessions, arenas or save files of the
 * two hold. After a call on one peer the games are stepped with Run, RunFor or RunUntil before its
 * effect is looked for on the other. MasterWin and LocalWin name the winning side, host or guest,
 * alike on both peers, while Outcome is each peer's own view.
 */
using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Online;

public sealed class OnlineBattleTests
{
    private const string Rifleman = "Database/Infantry/0/Prefab/Rifleman";
    /// <summary>
    /// A folder with its closing slash, not a template: FirstTemplate completes it with a file
    /// name, while Rifleman and PatrolBoat are used as they are.
    /// </summary>
    private const string Commando = "Database/Commando/0/Prefab/";
    private const string PatrolBoat = "Database/Vehicles/0/Prefab/Patrol Boat";

    /// <summary>
    /// Places the units in fours: index 5 gets 5 / 4 = 1 and 5 % 4 = 1, so six riflemen take (0, 0)
    /// to (0, 3), then (1, 0) and (1, 1).
    /// </summary>
    private static List<CellProperties> Riflemen(GameEngine engine, int count) =>
        Enumerable.Range(0, count).Select(i => BattlePeers.Unit(engine, Rifleman, i / 4, i % 4)).ToList();

    /// <summary>
    /// Unlike Riflemen this does not wrap: the first number stays 0 and the second is the index, so
    /// a bigger fleet is one longer line.
    /// </summary>
    private static List<CellProperties> Boats(GameEngine engine, int count) =>
        Enumerable.Range(0, count).Select(i => BattlePeers.Unit(engine, PatrolBoat, 0, i)).ToList();

    /// <summary>
    /// The position in the list gives the place, so the same template may be named twice without
    /// two units sharing a cell.
    /// </summary>
    private static List<CellProperties> Army(GameEngine engine, params string[] templates) =>
        templates.Select((t, i) => BattlePeers.Unit(engine, t, 0, i)).ToList();

    /// <summary>
    /// Reads the data folder beside the test program, so no unit name is fixed here. The folder
    /// must end with a slash, because the file name is appended directly, and a folder without a
    /// JSON file throws at the index. GetFiles promises no order, so a caller must not depend on
    /// which unit it gets.
    /// </summary>
    private static string FirstTemplate(GameEngine engine, string folder) =>
        folder + Path.GetFileNameWithoutExtension(Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "data", folder), "*.json")[0]);

    /// <summary>Every unit stands still where it was spawned: these tests decide who moves and who dies.</summary>
    private static void Freeze(GameEngine engine)
    {
        // Only units that exist now are reached, so this is called after StartBattle, and once for
        // each engine because each peer runs its own units.
        foreach (UnitBehaviour unit in BattlePeers.Units(engine))
        {
            // Both calls are needed: the routines drive the unit's decisions, while its agent does
            // the walking. A unit without an agent is passed over.
            unit.StopAllRoutines();
            unit.Agent?.Stop();
        }
    }

    [Fact]
    public void Both_peers_see_both_armies_with_the_same_ids_owners_and_sides_and_label_their_own_side_You()
    {
        using var peers = new BattlePeers();
        peers.StartBattle(
            e => Army(e, Rifleman, FirstTemplate(e, Commando), FirstTemplate(e, "Database/Zombie/0/Prefab/")),
            e => Army(e, Rifleman, Rifleman));

        // Pairs each engine with the other peer's session, so that the loop checks Alice's units
        // against Bob's copies and then the reverse.
        foreach ((GameEngine own, NetworkSession other) in new[] { (peers.A.Engine, peers.SB), (peers.B.Engine, peers.SA) })
        {
            foreach (UnitBehaviour unit in BattlePeers.Units(own).Where(u => !u.IsRemoteCopy))
            {
                UnitBehaviour copy = BattlePeers.CopyOf(other, unit);
                Assert.True(copy.IsRemoteCopy);
                Assert.Equal(unit.Tag, copy.Tag);
                // The owner number must survive the trip: a copy belongs to the player who spawned
                // it, not to the peer that shows it.
                Assert.Equal(unit.GetComponent<NetworkView>()!.OwnerNumber, copy.GetComponent<NetworkView>()!.OwnerNumber);
                Assert.Equal((unit.Row, unit.Column), (copy.Row, copy.Column));
                Assert.Equal(unit.GetType(), copy.GetType());
            }
        }
        // Each engine counts both armies, own units and copies together, so the totals of 3 and 2
        // must be the same on both peers.
        Assert.Equal(3, peers.A.Engine.Tags.Count(MatrixGrid.TeamAName));
        Assert.Equal(2, peers.A.Engine.Tags.Count(MatrixGrid.TeamBName));
        Assert.Equal(3, peers.B.Engine.Tags.Count(MatrixGrid.TeamAName));
        Assert.Equal(2, peers.B.Engine.Tags.Count(MatrixGrid.TeamBName));
        // The comparison works in both directions: on Alice's peer each team B unit is a copy and
        // each team A unit is not. Bob's peer, on the next line, is the mirror image.
        Assert.All(BattlePeers.Units(peers.A.Engine), u => Assert.Equal(u.Tag == MatrixGrid.TeamBName, u.IsRemoteCopy));
        Assert.All(BattlePeers.Units(peers.B.Engine), u => Assert.Equal(u.Tag == MatrixGrid.TeamAName, u.IsRemoteCopy));
        Assert.All(BattlePeers.Units(peers.B.Engine).Where(u => u.IsRemoteCopy), u => Assert.Equal(MatrixGrid.TeamAHolderName, u.Transform.Parent?.Object.Name));

        // Name 1 belongs to team A on both screens, so the labels swap sides between the peers
        // while the armies do not.
        Assert.Equal(("You", "Enemy"), (peers.ArenaA.PlayerName1Text!.Text, peers.ArenaA.PlayerName2Text!.Text));
        Assert.Equal(("You", "Enemy"), (peers.ArenaA.NetworkName1Text!.Text, peers.ArenaA.NetworkName2Text!.Text));
        Assert.Equal(("Enemy", "You"), (peers.ArenaB.PlayerName1Text!.Text, peers.ArenaB.PlayerName2Text!.Text));
        Assert.Equal(("Enemy", "You"), (peers.ArenaB.NetworkName1Text!.Text, peers.ArenaB.NetworkName2Text!.Text));
        // An arena lists only the units its own player commands, so the opponent's list stays
        // empty although the copies are in the scene and counted by tag.
        Assert.Equal(3, peers.ArenaA.TeamA.Count);
        Assert.Empty(peers.ArenaA.TeamB);
        Assert.Equal(2, peers.ArenaB.TeamB.Count);
        Assert.Empty(peers.ArenaB.TeamA);
        Assert.Equal(peers.ArenaA.TeamA_Parent_ViewID, peers.ArenaB.TeamA_Parent_ViewID);
        Assert.Equal(peers.ArenaA.TeamB_Parent_ViewID, peers.ArenaB.TeamB_Parent_ViewID);
        // Two ids that were never set would also be equal, so the checks for zero give the
        // comparisons above their meaning.
        Assert.NotEqual(0, peers.ArenaB.TeamA_Parent_ViewID);
        Assert.NotEqual(0, peers.ArenaA.TeamB_Parent_ViewID);

        // Both devices run at one speed: no pause and no speed buttons; the observer cameras are there.
        foreach (GameEngine engine in new[] { peers.A.Engine, peers.B.Engine })
        {
            Assert.Null(engine.FindByName("PauseButton"));
            Assert.Null(engine.FindByName("TimeControls"));
            Assert.NotNull(engine.FindByName("CameraSwitchButton"));
            Assert.Contains(engine.FindAll<Camera>(), camera => camera.IsActiveAndEnabled);
        }
    }

    [Fact]
    public void The_camera_key_hints_of_an_online_battle_promise_no_pause()
    {
        using var peers = new BattlePeers();
        peers.StartBattle(e => Riflemen(e, 1), e => Riflemen(e, 1));

        foreach (GameEngine engine in new[] { peers.A.Engine, peers.B.Engine })
        {
            List<UiText> hints = engine.FindAll<UiText>().Where(t => t.Object.Name == "KeyHint").ToList();
            // Assert.All passes on an empty list, so the count is checked first; without it, hints
            // that had vanished or been renamed would go unnoticed.
            Assert.Equal(3, hints.Count);
            Assert.All(hints, hint => Assert.DoesNotContain("Esc", hint.Text, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_owners_units_fight_and_move_and_their_copies_follow_the_stream_without_a_routine_of_their_own()
    {
        using var peers = new BattlePeers();
        peers.StartBattle(e => Riflemen(e, 2), e => Riflemen(e, 2));
        UnitBehaviour mine = BattlePeers.Units(peers.A.Engine).First(u => !u.IsRemoteCopy);
        UnitBehaviour copy = BattlePeers.CopyOf(peers.SB, mine);
        // Vector3 is a value type, so this keeps the starting point while the unit's own position
        // moves on.
        Vector3 start = mine.Transform.Position;

        peers.RunFor(4);

        // The distance from the start is checked before the copy is compared, because two units
        // that never moved would also be close together.
        Assert.True(Vector3.Distance(start, mine.Transform.Position) > 1f, "the owner's unit walks towards the enemy");
        Assert.NotEqual(AIState.SEARCHING, mine.State);
        // The copy follows what the stream brings and may trail its owner a little, so the
        // positions are compared with a tolerance of 1 and not for equality.
        Assert.True(Vector3.Distance(mine.Transform.Position, copy.Transform.Position) < 1f, $"{mine.Transform.Position} and its copy at {copy.Transform.Position}");
        Assert.Equal(mine.State, copy.State);
        // With no target and its agent switched off, the copy has no means of walking by itself,
        // so the movement measured above came from the owner.
        Assert.Null(copy.Target);
        Assert.False(copy.Agent!.Enabled);
    }

    [Fact]
    public void A_death_on_the_owner_reaches_the_copy_by_the_death_call_and_a_hit_seen_on_a_copy_is_taken_by_the_owner()
    {
        using var peers = new BattlePeers();
        peers.StartBattle(e => Riflemen(e, 2), e => Riflemen(e, 2));
        // With both armies frozen, only the damage sent below can change hit points or kill.
        Freeze(peers.A.Engine);
        Freeze(peers.B.Engine);
        UnitBehaviour[] alices = BattlePeers.Units(peers.A.Engine).Where(u => !u.IsRemoteCopy).ToArray();
        UnitBehaviour hitCopy = BattlePeers.CopyOf(peers.SB, alices[0]);
        UnitBehaviour deadCopy = BattlePeers.CopyOf(peers.SB, alices[1]);
        int hp = alices[0].GetComponent<DamageManager>()!.HP;

        // Bob's side sees a hit on the copy: Alice's unit takes it, and its stream brings the hit points back.
        hitCopy.Object.SendMessage("ApplyDamage", 10);
        // Read before any step: the copy must not take the damage itself. If it did, the hit would
        // be counted on Bob's side without the owner's word.
        Assert.Equal(hp, hitCopy.GetComponent<DamageManager>()!.HP);
        peers.Run(10);
        Assert.Equal(hp - 10, alices[0].GetComponent<DamageManager>()!.HP);
        Assert.Equal(hp - 10, hitCopy.GetComponent<DamageManager>()!.HP);

        // Sent to the owner's unit, and far more than its hit points. The death is checked on
        // Alice's side before any step, so it does not wait for the network.
        alices[1].Object.SendMessage("ApplyDamage", 100000);
        Assert.Equal(AIState.DEAD, alices[1].State);
        Assert.Single(peers.ArenaA.TeamA);
        peers.Run(3);

        Assert.Equal(AIState.DEAD, deadCopy.State);
        // Destruction may be requested and carried out at different moments, so either state
        // counts as gone after these few steps.
        Assert.True(deadCopy.Object.IsDestroyed || deadCopy.Object.IsDestroyPending);
        // Four units less the dead one leave 3 on Bob's peer. Alice still has one rifleman, which
        // is why the battle is undecided on the next line.
        Assert.Equal(3, peers.B.Engine.Tags.Count(MatrixGrid.TeamAName) + peers.B.Engine.Tags.Count(MatrixGrid.TeamBName));
        Assert.Equal(MatrixGrid.GameStatus.Undecisive, peers.ArenaA.ResultStatus);
    }

    [Fact]
    public void A_whole_match_ends_the_same_on_both_peers_the_winner_is_paid_after_a_reload_the_loser_nothing_and_both_return_to_the_placement_screen()
    {
        using var peers = new BattlePeers();
        (int Coins, int XP) aliceBefore = BattlePeers.Saved(peers.A), bobBefore = BattlePeers.Saved(peers.B);
        // The counter is static, so both games in this process raise the same one: from 3, the two
        // battle ends take it to 4 and 5. Setting it here also keeps battles ended by earlier
        // tests out of the count.
        BRX_GameController.AdsCounter = 3;
        // This battle is really fought, without Freeze, so six against one is what makes Alice's
        // victory dependable.
        peers.StartBattle(e => Riflemen(e, 6), e => Riflemen(e, 1));

        // Waits for both arenas, since the result can reach one peer some frames before the other.
        // The last number only limits the wait, at 60 * 120 = 7200 frames.
        peers.RunUntil(() => peers.ArenaA.ResultStatus != MatrixGrid.GameStatus.Undecisive && peers.ArenaB.ResultStatus != MatrixGrid.GameStatus.Undecisive, "the result on both sides", 60 * 120);

        Assert.Equal(MatrixGrid.GameStatus.MasterWin, peers.ArenaA.ResultStatus);
        Assert.Equal(MatrixGrid.GameStatus.MasterWin, peers.ArenaB.ResultStatus);
        Assert.Equal(MatrixGrid.VictoryText, peers.ArenaA.Outcome);
        Assert.Equal(MatrixGrid.DefeatText, peers.ArenaB.Outcome);
        // Selecting the texts makes a failure print the warnings themselves. Both logs must be
        // free of them for the whole match, start included.
        Assert.Empty(peers.A.Log.Entries.Concat(peers.B.Log.Entries).Where(e => e.Level >= LogLevel.Warning).Select(e => e.Text));
        Assert.Equal("VICTORY | <color=blue> Alice </color> WINS THE BATTLE", peers.ArenaA.SandboxText!.Text);
        Assert.Equal("Earned | <color=green>10</color> Coins and <color=red>20</color> XP", peers.ArenaA.SandboxTextCoins!.Text);
        Assert.Equal("DEFEAT | <color=red> Bob </color> LOST THE BATTLE", peers.ArenaB.SandboxText!.Text);
        Assert.True(peers.ArenaB.RPC_Signaled, "the loser announced the result");
        Assert.Equal((aliceBefore.Coins + 10, aliceBefore.XP + 20), BattlePeers.Saved(peers.A));
        Assert.Equal(bobBefore, BattlePeers.Saved(peers.B));
        // The score travels to the other session, so a few more steps are run before Bob's view of
        // Alice's score is read.
        peers.Run(5);
        Assert.Equal(1, peers.SA.LocalPlayer!.Score);
        Assert.Equal(1, peers.SB.Opponent!.Score);
        Assert.Equal(0, peers.SB.LocalPlayer!.Score);

        peers.RunUntil(() => peers.A.Engine.Scenes.Active.Name == nameof(Scenes.PlayerSelection) && peers.B.Engine.Scenes.Active.Name == nameof(Scenes.PlayerSelection), "both back on the placement screen", 60 * 5);
        Assert.True(peers.SA.InRoom && peers.SB.InRoom, "still in the same room");
        Assert.Equal(peers.SA.Room!.Name, peers.SB.Room!.Name);
        // The armies just fought with must not be carried into the next placement: each player's
        // own list is empty again.
        Assert.Empty(peers.A.Engine.FindFirst<CarrierScript>()!.TeamA);
        Assert.Empty(peers.B.Engine.FindFirst<CarrierScript>()!.TeamB);
        // Each device counted its battle's end: the fifth end of the process showed the full-screen ad and the count began again.
        Assert.Equal(0, BRX_GameController.AdsCounter);
    }

    /// <summary>
    /// The expected status is one value for both peers: with the host empty it is LocalWin in
    /// Alice's arena too, where the outcome reads as defeat.
    /// </summary>
    [Theory]
    [InlineData(true, MatrixGrid.GameStatus.LocalWin)]
    [InlineData(false, MatrixGrid.GameStatus.MasterWin)]
    public void An_empty_army_loses_two_seconds_after_the_spawn(bool hostEmpty, MatrixGrid.GameStatus expected)
    {
        using var peers = new BattlePeers();
        // One side spawns nothing, so the start must not wait until both armies are there.
        peers.StartBattle(e => hostEmpty ? [] : Riflemen(e, 1), e => hostEmpty ? Riflemen(e, 1) : [], waitForArmies: false);
        peers.Run(2);
        MatrixGrid arenaA = peers.ArenaA, arenaB = peers.ArenaB;

        // The two waits enclose the two-second limit: at 1.7 seconds nothing may be decided, and
        // at 1.7 + 0.4 = 2.1 it must be.
        peers.RunFor(1.7);
        Assert.Equal(MatrixGrid.GameStatus.Undecisive, arenaA.ResultStatus);
        Assert.Equal(MatrixGrid.GameStatus.Undecisive, arenaB.ResultStatus);
        peers.RunFor(0.4);

        Assert.Equal(expected, arenaA.ResultStatus);
        Assert.Equal(expected, arenaB.ResultStatus);
        Assert.Equal(hostEmpty ? MatrixGrid.DefeatText : MatrixGrid.VictoryText, arenaA.Outcome);
        Assert.Equal(hostEmpty ? MatrixGrid.VictoryText : MatrixGrid.DefeatText, arenaB.Outcome);
    }

    [Fact]
    public void Two_empty_armies_win_nothing_on_either_side()
    {
        using var peers = new BattlePeers();
        (int Coins, int XP) aliceBefore = BattlePeers.Saved(peers.A);
        (int Coins, int XP) bobBefore = BattlePeers.Saved(peers.B);
        peers.StartBattle(e => [], e => [], waitForArmies: false);
        peers.RunUntil(() => peers.ArenaA.ResultStatus != MatrixGrid.GameStatus.Undecisive && peers.ArenaB.ResultStatus != MatrixGrid.GameStatus.Undecisive, "the result on both sides");
        // The extra steps give a late payment time to reach a save file before the files are
        // compared.
        peers.Run(10);

        // A status is set here as well, but both outcomes read as defeat, so neither side may
        // count itself the winner and be paid.
        Assert.Equal(MatrixGrid.DefeatText, peers.ArenaA.Outcome);
        Assert.Equal(MatrixGrid.DefeatText, peers.ArenaB.Outcome);
        Assert.Equal(aliceBefore, BattlePeers.Saved(peers.A));
        Assert.Equal(bobBefore, BattlePeers.Saved(peers.B));
    }

    [Fact]
    public void A_second_final_result_changes_nothing()
    {
        using var peers = new BattlePeers();
        (int Coins, int XP) bobBefore = BattlePeers.Saved(peers.B);
        peers.StartBattle(e => Riflemen(e, 1), e => [], waitForArmies: false);
        peers.RunUntil(() => peers.ArenaA.ResultStatus != MatrixGrid.GameStatus.Undecisive && peers.ArenaB.ResultStatus != MatrixGrid.GameStatus.Undecisive, "the result on both sides");
        (int Coins, int XP) alicePaid = BattlePeers.Saved(peers.A);

        // Sent from Bob's arena to everyone once the result stands on both peers. The assertion
        // covers only the sending; the checks after the steps show that neither arena acted on it.
        Assert.True(peers.ArenaB.MyView!.RPC(nameof(MatrixGrid.RPC_FinalResult), RpcTarget.All, MatrixGrid.TeamBName));
        peers.Run(10);

        Assert.Equal(MatrixGrid.GameStatus.MasterWin, peers.ArenaA.ResultStatus);
        Assert.Equal(MatrixGrid.GameStatus.MasterWin, peers.ArenaB.ResultStatus);
        Assert.Equal(MatrixGrid.VictoryText, peers.ArenaA.Outcome);
        Assert.Equal(MatrixGrid.DefeatText, peers.ArenaB.Outcome);
        // Compared with the save read after the first result, so a second payment of the same
        // victory would show.
        Assert.Equal(alicePaid, BattlePeers.Saved(peers.A));
        Assert.Equal(bobBefore, BattlePeers.Saved(peers.B));
        Assert.StartsWith("DEFEAT", peers.ArenaB.SandboxText!.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_opponent_gone_in_the_battle_makes_the_one_who_stayed_the_winner_and_pays_it(bool hostGoes)
    {
        using var peers = new BattlePeers();
        // Alice stays when Bob goes and the other way round, so both the host and the guest are
        // tried as the one left behind.
        GameTestContext stays = hostGoes ? peers.B : peers.A;
        (int Coins, int XP) before = BattlePeers.Saved(stays);
        // The one who stays has the weaker army: only the other's leaving makes it win.
        peers.StartBattle(e => Riflemen(e, hostGoes ? 8 : 1), e => Riflemen(e, hostGoes ? 1 : 8));
        // Without this the army of eight could win before the departure is noticed, and the test
        // would fail for another reason.
        Freeze(peers.A.Engine);
        Freeze(peers.B.Engine);
        MatrixGrid arena = hostGoes ? peers.ArenaB : peers.ArenaA;

        peers.Crash(hostGoes ? peers.A : peers.B);
        peers.RunUntil(() => arena.ResultStatus != MatrixGrid.GameStatus.Undecisive, "the result of the one who stayed", 60 * 30);

        // The status follows the side that stayed: Alice gone gives LocalWin, Bob gone gives
        // MasterWin.
        Assert.Equal(hostGoes ? MatrixGrid.GameStatus.LocalWin : MatrixGrid.GameStatus.MasterWin, arena.ResultStatus);
        Assert.Equal(MatrixGrid.VictoryText, arena.Outcome);
        Assert.Equal((before.Coins + 10, before.XP + 20), BattlePeers.Saved(stays));
        peers.RunUntil(() => stays.Engine.Scenes.Active.Name == nameof(Scenes.PlayerSelection), "back on the placement screen", 60 * 5);
    }

    [Fact]
    public void A_player_who_loses_the_room_in_the_battle_goes_back_to_the_placement_screen_unpaid_and_the_other_wins()
    {
        using var peers = new BattlePeers();
        (int Coins, int XP) aliceBefore = BattlePeers.Saved(peers.A), bobBefore = BattlePeers.Saved(peers.B);
        peers.StartBattle(e => Riflemen(e, 4), e => Riflemen(e, 1));
        Freeze(peers.A.Engine);
        Freeze(peers.B.Engine);
        // Both arenas are taken while the battle is on, because they are read after Alice's game
        // has moved to another scene.
        MatrixGrid aliceArena = peers.ArenaA, bobArena = peers.ArenaB;

        peers.SA.Disconnect();
        peers.RunUntil(() => peers.A.Engine.Scenes.Active.Name == nameof(Scenes.PlayerSelection), "Alice back on the placement screen", 60 * 5);

        // Leaving decides nothing on Alice's own side: her result stays open and her save
        // unchanged, although her army was four to one.
        Assert.Equal(MatrixGrid.GameStatus.Undecisive, aliceArena.ResultStatus);
        Assert.Equal(aliceBefore, BattlePeers.Saved(peers.A));
        Assert.Equal(MatrixGrid.GameStatus.LocalWin, bobArena.ResultStatus);
        Assert.Equal((bobBefore.Coins + 10, bobBefore.XP + 20), BattlePeers.Saved(peers.B));
    }

    [Fact]
    public void A_second_spawn_call_from_the_host_spawns_nothing_more()
    {
        using var peers = new BattlePeers();
        peers.StartBattle(e => Riflemen(e, 2), e => Riflemen(e, 1));
        Freeze(peers.A.Engine);
        Freeze(peers.B.Engine);
        int holder = peers.ArenaA.TeamA_Parent_ViewID;

        // (The server itself refuses these calls from anyone but the host, and disconnects the sender.)
        Assert.True(peers.ArenaA.MyView!.RPC(nameof(MatrixGrid.SpawnGridObjects_Network_Master), RpcTarget.Host, holder));
        Assert.True(peers.ArenaA.MyView!.RPC(nameof(MatrixGrid.SpawnGridObjects_Network_Others), RpcTarget.Others, peers.ArenaA.TeamB_Parent_ViewID));
        peers.Run(10);

        // Two riflemen and one make 3 on each peer; a repeated spawn on either side would raise
        // the count on both.
        Assert.Equal(3, BattlePeers.Units(peers.A.Engine).Count);
        Assert.Equal(3, BattlePeers.Units(peers.B.Engine).Count);
        Assert.Equal(2, peers.ArenaA.TeamA.Count);
        Assert.Single(peers.ArenaB.TeamB);
        Assert.True(peers.SA.InRoom && peers.SB.InRoom);
        // Each refusal is logged by the peer that received the call, and both name Alice's number
        // because she sent both.
        Assert.True(peers.A.Log.Contains($"SpawnGridObjects_Network_Master from player {peers.SA.LocalNumber} refused", LogLevel.Warning));
        Assert.True(peers.B.Log.Contains($"SpawnGridObjects_Network_Others from player {peers.SA.LocalNumber} refused", LogLevel.Warning));
    }

    [Fact]
    public void A_naval_match_spawns_the_ships_of_both_players_and_is_fought_to_its_end()
    {
        using var peers = new BattlePeers(naval: true);
        peers.StartBattle(e => Boats(e, 3), e => Boats(e, 1));

        // The boats are driven by the vehicle class, and Bob's engine holds Alice's copies too, so
        // this covers own ships and copies alike.
        Assert.All(BattlePeers.Units(peers.B.Engine), u => Assert.IsType<VehicleAI>(u));
        Assert.Equal(MatrixGrid.NavalScenery, peers.A.Engine.Scenes.Loaded.Last().Name);
        peers.RunUntil(() => peers.ArenaA.ResultStatus != MatrixGrid.GameStatus.Undecisive && peers.ArenaB.ResultStatus != MatrixGrid.GameStatus.Undecisive, "the result on both sides", 60 * 180);

        Assert.Equal(peers.ArenaA.ResultStatus, peers.ArenaB.ResultStatus);
        Assert.Equal(MatrixGrid.GameStatus.MasterWin, peers.ArenaA.ResultStatus);
        // Bob's own list must be empty, which shows that the match ended by sinking his fleet and
        // not by a departure.
        Assert.Empty(peers.ArenaB.TeamB);
        Assert.True(peers.ArenaB.RPC_Signaled, "Bob's fleet was sunk and Bob announced it");
        Assert.NotEmpty(peers.ArenaA.TeamA);
    }
}

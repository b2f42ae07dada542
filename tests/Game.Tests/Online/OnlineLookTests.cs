/*
 * Drives headless games and reads their UI objects to check what the placement board and the
 * battle display show online. The board tests take two games from OnlineBoardPeers, or one
 * GameTestContext for the offline case, while the battle tests give BattlePeers one army function
 * per side. Each test first runs frames until a state is reached and only then reads the labels,
 * so a check belongs after the wait that makes it true.
 */
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Online;

/// <summary>What the online screens show: no grid before a room, no prices, a waiting count, a readable winner's name.</summary>
public sealed class OnlineLookTests
{
    private const string Rifleman = "Database/Infantry/0/Prefab/Rifleman";

    [Fact]
    public void Before_a_room_no_grid_shows_behind_the_connect_view_and_online_cards_show_no_price()
    {
        using var peers = new OnlineBoardPeers();
        peers.Open(peers.A, 500);
        peers.Run(0.2);
        BattlePlacement board = OnlineBoardPeers.Board(peers.A);

        Assert.False(board.CellParent_1!.Object.ActiveInHierarchy);
        Assert.False(board.CellParent_2!.Object.ActiveInHierarchy);
        List<UnitButton> cards = peers.A.Engine.FindAll<UnitButton>();
        // Assert.All passes on an empty list, so without this check a board with no cards would
        // pass as one without prices.
        Assert.NotEmpty(cards);
        Assert.All(cards, card =>
        {
            Assert.False(card.Price!.Object.ActiveSelf, $"{card.Name} shows a price online");
            Assert.False(card.PriceCoin!.ActiveSelf, $"{card.Name} shows a coin online");
        });

        OnlineBoardPeers.Connect(peers.A, "Alice");
        peers.RunUntil(() => peers.SA.InRoom, "Alice in her room");
        peers.Run(0.2);
        // Alone in her room Alice gets the first grid; the second stays hidden.
        Assert.True(board.CellParent_1.Object.ActiveInHierarchy);
        Assert.False(board.CellParent_2.Object.ActiveInHierarchy);
    }

    [Fact]
    public void Offline_cards_keep_their_price()
    {
        using var context = new GameTestContext(withScenes: true);
        // Both modes are switched off before the scene loads, so the board opens with neither of
        // them on.
        GameManager.Instance.Sandbox = false;
        GameManager.Instance.AIMode = false;
        context.Engine.Scenes.Load((int)Scenes.PlayerSelection);
        context.Engine.Step(1f / 60f);
        context.Engine.Step(1f / 60f);

        List<UnitButton> cards = context.Engine.FindAll<UnitButton>();
        Assert.NotEmpty(cards);
        Assert.All(cards, card => Assert.True(card.Price!.Object.ActiveSelf && card.PriceCoin!.ActiveSelf, $"{card.Name} lost its price"));
    }

    [Fact]
    public void A_count_says_waiting_until_its_armys_first_unit_arrives_and_the_plain_count_once_the_battle_is_decided()
    {
        using var peers = new BattlePeers();
        // Alice's army never comes (she placed none); Bob's two riflemen do.
        peers.StartBattle(_ => [], e => [BattlePeers.Unit(e, Rifleman, 0, 0), BattlePeers.Unit(e, Rifleman, 0, 1)], waitForArmies: false);
        BattleHud hud = peers.B.Engine.FindFirst<BattleHud>()!;
        peers.RunUntil(() => BattlePeers.Units(peers.B.Engine).Count == 2, "Bob's army on his side");
        peers.Step();
        Assert.Equal(BattleHud.WaitingText, hud.TeamACount!.Text);
        Assert.Equal("2 units", hud.TeamBCount!.Text);

        peers.RunUntil(() => peers.ArenaB.Outcome is not null, "the empty army's loss", 60 * 5);
        peers.Step();
        // Team A has no units here either, but with an outcome set the label gives the number
        // instead of the waiting text.
        Assert.Equal("0 units", hud.TeamACount.Text);
    }

    [Fact]
    public void The_winners_name_shows_in_the_looks_light_blue_and_the_losers_in_its_red()
    {
        using var peers = new BattlePeers();
        // Bob's army stays empty, so Alice wins on both screens.
        peers.StartBattle(e => [BattlePeers.Unit(e, Rifleman, 0, 0)], _ => [], waitForArmies: false);
        peers.RunUntil(() => peers.ArenaA.Outcome is not null && peers.ArenaB.Outcome is not null, "the result on both sides", 60 * 5);

        Assert.Equal("VICTORY | <color=blue> Alice </color> WINS THE BATTLE", peers.ArenaA.SandboxText!.Text);
        // The runs are the text after the markup is read: the tag is gone, the spaces inside it
        // stay, and its "blue" has become SkyBlue.
        Assert.Contains(peers.ArenaA.SandboxText.Runs, run => run.Text == " Alice " && run.Color == GameLook.SkyBlue);
        Assert.Contains(peers.ArenaA.SandboxTextCoins!.Runs, run => run.Text == "10" && run.Color == GameLook.Green);
        Assert.Contains(peers.ArenaB.SandboxText!.Runs, run => run.Text == " Bob " && run.Color == GameLook.Red);
    }
}

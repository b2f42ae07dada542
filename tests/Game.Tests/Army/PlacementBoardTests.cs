/*
 * Tests the placement screen as a player uses it: choose a unit button, press or drag over cells,
 * and read the coins, the counter, the notices and the GO button. Each test opens the screen
 * through the fixture with its own coins, rank, level and mode, and then checks both the visible
 * widgets and the board's lists behind them. Choosing a unit comes before pressing cells, because
 * the chosen unit decides what is placed and, in remove mode, what may be taken away. Some tests
 * call a cell or button directly where the mouse could not reach it or would take too many frames.
 */
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Army;

public sealed class PlacementBoardTests : IDisposable
{
    private readonly PlacementFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    private static string Cell(int row, int column, char team = 'A') => PlacementFixture.Cell(row, column, team);

    /// <summary>
    /// Counts in the log because the screen has one notice text, which shows only the latest
    /// message.
    /// </summary>
    private int Notices(string text) => fixture.Context.Log.Count("Notice: " + text);

    [Fact]
    public void The_screen_opens_with_the_level_coins_limit_rank_and_one_grid_per_team_in_row_major_order()
    {
        BattlePlacement board = fixture.Open(coins: 640, level: 2);

        Assert.Equal("Level 2", board.Level_Text!.Text);
        Assert.Equal("640", board.CoinsText!.Text);
        Assert.Equal("0 / 5", board.GridText!.Text);
        Assert.Equal(Teams.Team_A, board.CurrentTeam);
        // With no unit placed there is no army to send, so GO stays disabled.
        Assert.False(board.GOButtonSingle!.Interactable);
        Assert.False(fixture.IsShown("TeamA_Button") || fixture.IsShown("TeamB_Button"));
        foreach (List<UICell> cells in new[] { board.GridCells_1, board.GridCells_2 })
        {
            Assert.Equal(board.Rows * board.Columns, cells.Count);
            // Position p in the list stands for row p / Columns and column p % Columns; with 12
            // columns, position 29 is row 2, column 5. Other tests index the lists by this rule,
            // so a different build order would make them look at the wrong cells.
            for (int p = 0; p < cells.Count; p++)
            {
                Assert.Equal((p / board.Columns, p % board.Columns), (cells[p].Cell_UI.RowIndex, cells[p].Cell_UI.ColumnIndex));
            }
        }
        // No two cells, even across the grids, may share one properties object, or placing a unit
        // in one would also change the other.
        Assert.Equal(board.Rows * board.Columns * 2, board.GridCells_1.Concat(board.GridCells_2).Select(c => c.Cell_UI).Distinct().Count());
        Assert.True(fixture.IsShown(Cell(7, 11)));
        Assert.False(fixture.IsShown(Cell(0, 0, 'B')));
        Assert.True(fixture.Context.Log.Contains("rank is One"));
    }

    /// <summary>
    /// Level 1 allows 3 units and level 2 allows 5. Four Snipers at 200 meet the limit first: three
    /// leave 400 of 1000 coins and the fourth is refused though it could be paid. With 250 coins
    /// two Gunners leave 50, so the third fails on coins while the limit still has room.
    /// </summary>
    public static TheoryData<string, int, string, int, int, string, int, string?> PlacementTable => new()
    {
        // case, coins, unit, level, presses on new cells, coins shown after, units placed, notice
        { "three of four fit the limit", 1000, "Sniper", 1, 4, "400", 3, UICell.LimitMessage },
        { "too few coins", 150, "Sniper", 1, 1, "150", 0, UICell.CoinsMessage },
        { "coins run out before the limit", 250, "Gunner", 2, 3, "50", 2, UICell.CoinsMessage },
        { "free unit with no coins", 0, "Rifleman", 1, 3, "0", 3, null },
    };

    [Theory]
    [MemberData(nameof(PlacementTable))]
    public void Each_cell_pressed_takes_the_price_until_the_coins_or_the_troop_limit_run_out(string name, int coins, string unit, int level, int presses, string coinsShown, int placed, string? notice)
    {
        _ = name;
        BattlePlacement board = fixture.Open(coins: coins, rank: Rank.Three, level: level);
        fixture.Click(unit);

        for (int c = 0; c < presses; c++)
        {
            fixture.Click(Cell(2, c));
        }

        Assert.Equal(coinsShown, board.CoinsText!.Text);
        Assert.Equal(placed, board.TeamA.Count);
        Assert.Equal(placed, board.Grid_1_Blocks);
        Assert.Equal($"{placed} / {board.totalBlocks}", board.GridText!.Text);
        Assert.Equal(placed, board.GridCells_1.Count(c => c.Occupied));
        // The team list must hold the very object of the grid cell, not an equal copy, so that the
        // cell and the army cannot drift apart.
        Assert.All(board.TeamA, p => Assert.Contains(board.GridCells_1, c => ReferenceEquals(c.Cell_UI, p)));
        // The cell pressed last, the one a refusal falls on: row 2 begins at 2 * Columns, so four
        // presses with 12 columns give position 24 + 3 = 27.
        UICell refused = board.GridCells_1[2 * board.Columns + presses - 1];
        if (notice is null)
        {
            Assert.Equal(0, fixture.Context.Log.Count("Notice: "));
        }
        else
        {
            Assert.Equal(1, Notices(notice));
            Assert.True(board.NotifyText!.Object.ActiveSelf);
            Assert.Equal(notice, board.NotifyText.Text);
            // A refused placement leaves no trace on the cell, neither the occupied mark nor a
            // price that a later removal could pay back.
            Assert.False(refused.Occupied);
            Assert.Equal(0, refused.Cell_UI.ObjPrice);
        }
        Assert.Equal(placed > 0, board.GOButtonSingle!.Interactable);
    }

    [Fact]
    public void Remove_mode_takes_back_only_the_chosen_unit_and_returns_its_price()
    {
        BattlePlacement board = fixture.Open(coins: 1000, rank: Rank.Three, level: 3);
        fixture.Click("Gunner");
        fixture.Click(Cell(0, 0));
        fixture.Click("Sniper");
        fixture.Click(Cell(0, 1));
        // A Gunner at 100 and a Sniper at 200 leave 700 of 1000 coins.
        Assert.Equal("700", board.CoinsText!.Text);

        // Add mode: an occupied cell stays as it is, whichever unit is chosen.
        fixture.Click(Cell(0, 1));
        fixture.Click("Gunner");
        fixture.Click(Cell(0, 0));
        Assert.Equal(2, board.TeamA.Count);

        // The Gunner is still the chosen unit, so pressing the Sniper's cell in remove mode does
        // nothing and pays nothing back.
        fixture.Click("RemoveButton");
        fixture.Click(Cell(0, 1));
        Assert.True(board.GridCells_1[1].Occupied);
        Assert.Equal("700", board.CoinsText.Text);

        // The chosen unit matches this cell, so the Gunner goes and its 100 coins come back,
        // giving 800. The cell drops its unit and team, while the neighbour keeps its place in the
        // grid and in the army.
        fixture.Click(Cell(0, 0));
        Assert.False(board.GridCells_1[0].Occupied);
        Assert.Null(board.GridCells_1[0].Cell_UI.ObjToSpawn);
        Assert.Equal(Teams.None, board.GridCells_1[0].Team);
        Assert.Equal("800", board.CoinsText.Text);
        Assert.Equal("1 / 10", board.GridText!.Text);
        Assert.Equal(1, board.GridCells_1[1].Cell_UI.ColumnIndex);
        Assert.Same(board.GridCells_1[1].Cell_UI, Assert.Single(board.TeamA));

        // Remove mode never fills an empty cell.
        fixture.Click("Sniper");
        fixture.Click(Cell(5, 5));
        Assert.Single(board.TeamA);
    }

    [Fact]
    public void Clearing_the_grid_returns_every_price_and_empties_the_counter()
    {
        BattlePlacement board = fixture.Open(coins: 500, rank: Rank.Two, level: 2);
        fixture.Click("Gunner");
        fixture.Click(Cell(1, 1));
        fixture.Click(Cell(1, 2));
        fixture.Click(Cell(1, 3));
        // Three Gunners cost 300 of the 500 coins. Clearing must give back exactly that, free the
        // cells and disable GO again.
        Assert.Equal("200", board.CoinsText!.Text);

        fixture.Click("ClearGridButton");

        Assert.Equal("500", board.CoinsText.Text);
        Assert.Equal("0 / 5", board.GridText!.Text);
        Assert.Empty(board.TeamA);
        Assert.DoesNotContain(board.GridCells_1, c => c.Occupied);
        Assert.False(board.GOButtonSingle!.Interactable);
    }

    [Fact]
    public void Dragging_with_the_button_held_paints_a_row_and_in_remove_mode_clears_it()
    {
        BattlePlacement board = fixture.Open(coins: 1000, rank: Rank.Two, level: 3);
        fixture.Click("Gunner");

        // Moving over cells without the button held must not paint, even with a unit chosen.
        fixture.Hover(Cell(4, 0), Cell(4, 1), Cell(4, 2));
        Assert.Empty(board.TeamA);

        fixture.Drag(Cell(3, 2), Cell(3, 3), Cell(3, 4), Cell(3, 5), Cell(3, 6));

        // The list keeps the order of placement, so the columns appear in the order the pointer
        // crossed them. Five Gunners take 500 coins.
        Assert.Equal([2, 3, 4, 5, 6], board.TeamA.Select(p => p.ColumnIndex));
        Assert.All(board.TeamA, p => Assert.Equal(3, p.RowIndex));
        Assert.Equal("500", board.CoinsText!.Text);
        Assert.Equal("5 / 10", board.GridText!.Text);

        fixture.Click("RemoveButton");
        // Remove mode follows the drag in the same way: three Gunners leave, 300 coins return and
        // 500 becomes 800.
        fixture.Drag(Cell(3, 6), Cell(3, 5), Cell(3, 4));

        Assert.Equal([2, 3], board.TeamA.Select(p => p.ColumnIndex));
        Assert.Equal("800", board.CoinsText.Text);
    }

    [Fact]
    public void Free_mode_places_both_armies_without_coins_or_limit_and_switches_grids_by_the_team_buttons()
    {
        BattlePlacement board = fixture.Open(coins: 70, rank: Rank.Three, free: true);
        Assert.Equal("∞", board.CoinsText!.Text);
        Assert.True(fixture.IsShown("TeamA_Button") && fixture.IsShown("TeamB_Button"));

        fixture.Click("Sniper");
        fixture.Click(Cell(0, 0));
        fixture.Click("TeamB_Button");
        Assert.Equal(Teams.Team_B, board.CurrentTeam);
        Assert.False(fixture.IsShown(Cell(0, 0)));
        // Toggles the cells directly instead of clicking each of them, which would take an engine
        // step per cell. The Sniper chosen before the switch of team fills the whole grid.
        foreach (UICell cell in board.GridCells_2)
        {
            cell.ToggleGridCell();
        }

        // Snipers have a price, yet free mode takes nothing from the 70 coins. The counter shows
        // only the current team's units, so the one on grid A is not in it.
        Assert.Equal(70, board.tempCoins);
        Assert.Equal(board.Rows * board.Columns, board.TeamB.Count);
        Assert.Equal($"{board.Rows * board.Columns} / {board.Rows * board.Columns}", board.GridText!.Text);
        Assert.Equal(0, fixture.Context.Log.Count("Notice: "));
        Assert.All(board.GridCells_2, c => Assert.Equal(Teams.Team_B, c.Team));

        // Each grid is cleared while its own team is current. The coins must still be 70
        // afterwards, because a refund for units that were never paid for would create coins.
        fixture.Click("ClearGridButton");
        fixture.Click("TeamA_Button");
        fixture.Click("ClearGridButton");
        Assert.Equal(70, board.tempCoins);
        Assert.Empty(board.TeamA);
        Assert.Empty(board.TeamB);
    }

    [Fact]
    public void Online_coins_are_endless_the_whole_grid_is_the_limit_and_no_unit_is_locked()
    {
        // The values passed in are chosen to be overruled online: 10 coins become the online
        // amount, level 3 becomes level 1, and rank One locks nothing.
        BattlePlacement board = fixture.Open(coins: 10, rank: Rank.One, level: 3, online: true);

        Assert.Equal("∞", board.CoinsText!.Text);
        Assert.Equal(BattlePlacement.OnlineCoins, board.tempCoins);
        Assert.Equal(board.Rows * board.Columns, board.totalBlocks);
        Assert.Equal(1, GameManager.Instance.CurrentLevel);
        Assert.False(board.ClearGridButton!.Interactable);
        Assert.True(fixture.IsShown("OnlineGoButton"));
        Assert.False(fixture.IsShown("GoButton"));

        // At rank One this unit would be locked in an offline game, since it needs rank Four.
        // Online it can be chosen and brings its price of 300.
        fixture.Click("Bazooka");
        Assert.Equal(300, board.TempItem.ObjPrice);
        // No grid is chosen until the match controller assigns one: no grid shows, and a placement on a cell hears the limit.
        Assert.False(fixture.IsShown(Cell(0, 0)));
        // The grid is hidden, so a mouse click cannot reach the cell. It is looked up with
        // inactive objects included and toggled directly.
        board.CellParent_1!.Object.GetComponentsInChildren<UICell>(includeInactive: true).First(c => c.Object.Name == Cell(0, 0)).ToggleGridCell();
        Assert.Equal(1, Notices(UICell.LimitMessage));
        Assert.Empty(board.TeamA);
        // Assigning team 1 makes grid A current and visible, so the same cell can now be clicked
        // and takes the unit.
        board.SetTeam(1);
        fixture.Click(Cell(0, 0));
        Assert.Single(board.TeamA);
        Assert.True(board.GOButton!.Interactable);
    }

    [Theory]
    [InlineData("Rifleman", false)]
    [InlineData("Gunner", false)]
    [InlineData("Sniper", false)]
    [InlineData("Bazooka", true)]
    [InlineData("Brute", false)]
    [InlineData("Raider", false)]
    public void At_rank_three_only_units_above_it_are_locked_with_the_badge_of_the_rank_they_need(string unit, bool locked)
    {
        BattlePlacement board = fixture.Open(coins: 1000, rank: Rank.Three, level: 3);
        // Inactive objects are included because the buttons of the other categories sit in panels
        // the drop-down keeps hidden.
        UnitButton button = fixture.Engine.FindAll<UnitButton>(includeInactive: true).Single(b => b.Name == unit);

        Assert.Equal(locked, button.Locked!.ActiveSelf);
        Assert.Equal(!locked, button.GetComponent<UiButton>()!.Interactable);
        if (locked)
        {
            Assert.Equal("Sprites/Ranks/Rank_Four", button.RankIcon!.Sprite?.Path);
            // Clicks the button component itself, without the mouse. A locked unit must still not
            // become the chosen one, so the choice stays empty.
            button.GetComponent<UiButton>()!.Click();
            Assert.Null(board.TempItem.ObjToSpawn);
        }
    }

    /// <summary>
    /// There is one outline object, and choosing a unit moves it under that unit's button. Cells
    /// copy what they need when they are filled, so a later choice must not change units already
    /// placed.
    /// </summary>
    [Fact]
    public void A_second_unit_button_takes_the_highlight_and_the_choice_and_placed_units_keep_theirs()
    {
        BattlePlacement board = fixture.Open(coins: 1000, rank: Rank.Two, level: 3);
        Assert.False(board.Outline!.ActiveSelf);
        fixture.Click("Rifleman");
        fixture.Click(Cell(0, 0));
        SceneObject rifleman = fixture.Engine.FindByName("Rifleman")!;
        Assert.Same(rifleman.Transform, board.Outline.Transform.Parent);

        fixture.Click("Gunner");
        fixture.Click(Cell(0, 1));

        Assert.Same(fixture.Engine.FindByName("Gunner")!.Transform, board.Outline.Transform.Parent);
        Assert.True(board.Outline.ActiveInHierarchy);
        // Moving to a new parent must also refit the outline: it has to cover exactly the same
        // screen area as the button it now belongs to.
        Assert.Equal(board.Outline.Transform.Parent!.Object.GetComponent<UiRect>()!.ScreenRect, board.Outline.GetComponent<UiRect>()!.ScreenRect);
        Assert.Equal(100, board.TempItem.ObjPrice);
        // The Rifleman placed first keeps its own prefab, price 0 and 5 experience, although the
        // Gunner with 100 and 10 is the current choice.
        Assert.Equal(["Database/Infantry/0/Prefab/Rifleman", "Database/Infantry/1/Prefab/Gunner"], board.TeamA.Select(p => p.ObjToSpawn!.Path));
        Assert.Equal([0, 100], board.TeamA.Select(p => p.ObjPrice));
        Assert.Equal([5, 10], board.TeamA.Select(p => p.xpAmount));
    }

    [Fact]
    public void The_drop_down_shows_one_category_panel_at_a_time()
    {
        BattlePlacement board = fixture.Open(rank: Rank.Three);
        DropDownScript categories = fixture.Engine.FindFirst<DropDownScript>()!;
        Assert.Equal(["Militarty", "Commando", "Zombie"], categories.names);
        Assert.Equal(["Military", "Commando", "Zombie"], categories.dropdown!.Options);
        Assert.Equal(["Rifleman", "Gunner", "Sniper", "Bazooka"], board.SoldiersPanel!.Transform.Children.Select(c => c.Object.Name));
        Assert.True(fixture.IsShown("Rifleman"));
        Assert.False(fixture.IsShown("Scout") || fixture.IsShown("Walker"));

        // Changing the value as a player would must switch the panels; the step lets the new
        // layout take effect before visibility is read.
        categories.dropdown.Value = 1;
        fixture.Step();
        Assert.True(fixture.IsShown("Scout") && fixture.IsShown("Raider"));
        Assert.False(fixture.IsShown("Rifleman") || fixture.IsShown("Walker"));

        // Index 5 matches none of the three categories, so the call must leave the panel shown
        // before, Commando, in place.
        categories.MilitaryChangeFunction(5);
        Assert.True(board.CommandoPanel!.Object.ActiveSelf);
        Assert.False(board.SoldiersPanel.Object.ActiveSelf || board.ZombiePanel!.Object.ActiveSelf);

        categories.DropDownIndexChangeFunction(2);
        fixture.Step();
        Assert.True(fixture.IsShown("Walker") && fixture.IsShown("Brute"));
    }

    [Fact]
    public void A_pop_up_stays_for_its_animation_and_a_new_one_starts_the_wait_again()
    {
        BattlePlacement board = fixture.Open(coins: 100, rank: Rank.Three, level: 1);
        // The times are fractions of the animation's own length, so the test holds if that length
        // changes.
        float length = board.NotifyText!.GetComponent<NoticeAnimation>()!.Length;
        fixture.Click("Sniper");
        fixture.Click(Cell(0, 0));
        fixture.Context.RunFor(length * 0.6);
        Assert.True(board.NotifyText.Object.ActiveSelf);

        // The second refusal restarts the wait. After another 0.6 lengths, 1.2 have passed since
        // the first notice but only 0.6 since the second, so the text still shows. A further 0.5
        // makes 1.1 and hides it.
        fixture.Click(Cell(0, 1));
        fixture.Context.RunFor(length * 0.6);
        Assert.True(board.NotifyText.Object.ActiveSelf);

        fixture.Context.RunFor(length * 0.5);
        Assert.False(board.NotifyText.Object.ActiveSelf);
        Assert.Equal(2, Notices(UICell.CoinsMessage));
    }

    /// <summary>
    /// At rank One, 50 experience points fill half the bar. Rank Ten has no rank above it to work
    /// towards, so its bar is full.
    /// </summary>
    [Theory]
    [InlineData(Rank.One, 50, 0.5f)]
    [InlineData(Rank.Two, 0, 0f)]
    [InlineData(Rank.Ten, 400, 1f)]
    public void The_experience_bar_shows_the_way_to_the_next_rank_and_is_full_at_the_top(Rank rank, int xp, float fill)
    {
        BattlePlacement board = fixture.Open(rank: rank, xp: xp);

        Assert.Equal(fill, board.XPBar!.FillAmount, 3);
        Assert.Equal(XPManager.NameOf(rank), board.RankName!.Text);
        Assert.Equal("Sprites/Ranks/Rank_" + rank, board.RankIcon!.Sprite?.Path);
    }

    /// <summary>
    /// With no rank controller there is nothing to work out progress from, so the 10 points do not
    /// count and the bar is simply full. Name and icon still follow the saved rank.
    /// </summary>
    [Fact]
    public void Without_a_rank_controller_the_rank_shows_from_the_save_and_the_bar_full()
    {
        BattlePlacement board = fixture.Open(rank: Rank.Five, xp: 10, withRankController: false);

        Assert.Equal("LIEUTENANT COLONEL", board.RankName!.Text);
        Assert.Equal("Sprites/Ranks/Rank_Five", board.RankIcon!.Sprite?.Path);
        Assert.Equal(1f, board.XPBar!.FillAmount);
    }

    [Fact]
    public void The_naval_screen_shows_its_ship_buttons_with_locks_and_reads_no_land_catalogue()
    {
        BattlePlacement board = fixture.Open(coins: 300, rank: Rank.Two, level: 2, naval: true);

        Assert.Empty(board.Soldiers);
        Assert.Null(fixture.Engine.FindFirst<DropDownScript>());
        Assert.Equal(["Patrol Boat", "Gunboat", "Cruiser"], board.VehiclesPanel!.Transform.Children.Select(c => c.Object.Name));
        VehicleButton cruiser = fixture.Engine.FindAll<VehicleButton>().Single(b => b.Name == "Cruiser");
        Assert.True(cruiser.Locked!.ActiveSelf);
        Assert.Equal("Sprites/Ranks/Rank_Five", cruiser.RankIcon!.Sprite?.Path);
        Assert.Equal("0 / 4", board.GridText!.Text);

        // Level 2 allows 4 ships here, so the limit has room for the fourth Gunboat. Three at 100
        // use up the 300 coins, and the refusal must therefore speak of coins.
        fixture.Click("Gunboat");
        fixture.Drag(Cell(0, 0), Cell(0, 1), Cell(0, 2), Cell(0, 3));
        Assert.Equal(3, board.TeamA.Count);
        Assert.Equal("0", board.CoinsText!.Text);
        Assert.Equal(1, Notices(UICell.CoinsMessage));
    }
}

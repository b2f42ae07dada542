/*
 * Drives the placement screen through a PlacementFixture and checks what pressing Go or Back, or
 * opening a damaged campaign, leaves in GameManager, the saved coins, the log and the active
 * scene. A test opens a board with chosen coins, rank and level, places units by clicking a unit's
 * name and then a cell, and launches through Go(). UseData has to run before Open, because it
 * throws away the current fixture and whatever was opened in it. Results are read from singletons
 * such as GameManager.Instance, so they are looked up after the launch and not kept from before
 * it.
 */
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Army;

public sealed class BattleLaunchTests : IDisposable
{
    /// <summary>
    /// Not readonly, because UseData swaps in a fixture built on edited data; Dispose then releases
    /// whichever one is current.
    /// </summary>
    private PlacementFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    private static string Cell(int row, int column, char team = 'A') => PlacementFixture.Cell(row, column, team);

    /// <summary>Presses Go and runs until the battle screen is up.</summary>
    private void Go()
    {
        // Fetched before the click so that the panel can be checked between the press and the
        // scene change, while the placement scene is still the active one.
        SceneObject loading = fixture.Board.LoadingScreen!;
        fixture.Click("GoButton");
        Assert.True(loading.ActiveSelf);
        fixture.Context.RunFor(0.5);
        Assert.Equal("GamePlay", fixture.ActiveScene);
    }

    /// <summary>
    /// Rebuilds the fixture with a callback that receives the root folder of its data and may
    /// rewrite or delete files there. The old fixture is disposed first, so a board opened earlier
    /// must not be used afterwards.
    /// </summary>
    private void UseData(Action<string> change)
    {
        fixture.Dispose();
        fixture = new PlacementFixture(change);
    }

    /// <summary>
    /// Levels count from 1. A level past the end of its campaign gets the last level's army: land
    /// level 9 expects the sniper of level 3, and naval level 40 expects the same two ships as
    /// naval level 2.
    /// </summary>
    public static TheoryData<string, bool, int, string[]> CampaignTable => new()
    {
        // case, naval, level, enemy units expected (template paths, in preset order)
        { "land level 2", false, 2, ["Database/Zombie/0/Prefab/Walker", "Database/Commando/0/Prefab/Scout", "Database/Infantry/1/Prefab/Gunner"] },
        { "naval level 2", true, 2, ["Database/Vehicles/1/Prefab/Gunboat", "Database/Vehicles/2/Prefab/Cruiser"] },
        { "naval level 1", true, 1, ["Database/Vehicles/0/Prefab/Patrol Boat"] },
        { "land level beyond the table", false, 9, ["Database/Infantry/2/Prefab/Sniper"] },
        { "naval level beyond the table", true, 40, ["Database/Vehicles/1/Prefab/Gunboat", "Database/Vehicles/2/Prefab/Cruiser"] },
    };

    [Theory]
    [MemberData(nameof(CampaignTable))]
    public void Go_hands_fresh_lists_to_the_game_state_saves_the_coins_and_loads_the_battle(string name, bool naval, int level, string[] enemy)
    {
        _ = name;
        BattlePlacement board = fixture.Open(coins: 900, rank: Rank.Two, level: level, naval: naval);
        // The last level's army, which is the one a level past the end falls back to; it is
        // compared only for those rows.
        List<CellProperties> presets = (naval ? board.LevelsNaval : board.Levels)!.Levels[^1].TeamB;
        fixture.Click(naval ? "Gunboat" : "Gunner");
        // Two cells at 100 coins each take 900 down to 700, for the Gunner and the Gunboat alike,
        // so one expected amount serves both campaigns.
        fixture.Drag(Cell(6, 0), Cell(6, 1));
        // A copy taken before Go, so the comparison below does not depend on what the launch does
        // to the board's own list.
        List<CellProperties> placed = board.TeamA.ToList();
        string coinsShown = board.CoinsText!.Text;
        Assert.Equal("700", coinsShown);

        Go();

        GameManager game = GameManager.Instance;
        // The game state must hold its own list; with a shared one, a later change to the board's
        // army would also change the army in battle.
        Assert.NotSame(board.TeamA, game.TeamA);
        Assert.Equal(placed, game.TeamA!);
        Assert.Equal(enemy, game.TeamB!.Select(p => p.ObjToSpawn!.Path));
        Assert.Equal(1, game.SessionStatus);
        Assert.Equal(700, fixture.SavedCoins());
        Assert.Equal(700, SaveData.Instance!.Coins);
        // Only the rows for levels 9 and 40 get here. A new row for land level 3 would get here
        // too, although that level exists and has its own preset.
        if (level > 2)
        {
            Assert.True(fixture.Context.Log.Contains($"Level {level} has no", LogLevel.Error));
            // The fallback hands over a copy as well, so the battle can add or remove enemies
            // without altering the campaign's preset.
            Assert.NotSame(presets, game.TeamB);
            Assert.Equal(presets, game.TeamB);
        }
    }

    [Fact]
    public void The_enemy_army_of_a_preset_carries_its_cells_price_and_experience_from_the_catalogue()
    {
        BattlePlacement board = fixture.Open(level: 2);

        CellProperties[] enemy = board.Levels!.Levels[1].TeamB.ToArray();

        // Each tuple is row, column, price and experience, in preset order: Walker, Scout, Gunner.
        // The campaign names just the unit and its cell, so the last two values show that the
        // catalogue lookup worked.
        Assert.Equal([(0, 0, 50, 4), (1, 1, 120, 12), (2, 2, 100, 10)], enemy.Select(p => (p.RowIndex, p.ColumnIndex, p.ObjPrice, p.xpAmount)));
        Assert.All(enemy, p => Assert.NotNull(p.ObjIcon));
        Assert.Equal(3, board.Levels.Levels.Length);
        Assert.Equal([3, 5, 10], board.Restrictions.Select(r => r.AvailableBlocks));
    }

    [Fact]
    public void A_level_beyond_the_troop_limits_logs_it_and_takes_the_last_limit()
    {
        // The campaign has three levels with limits 3, 5 and 10, so level 7 takes the 10. The
        // label still shows the level that was asked for, not the one whose limit is used.
        BattlePlacement board = fixture.Open(coins: 100, level: 7);

        Assert.Equal(10, board.totalBlocks);
        Assert.Equal("0 / 10", board.GridText!.Text);
        Assert.True(fixture.Context.Log.Contains("Level 7 has no troop limit", LogLevel.Error));
        Assert.Equal("Level 7", board.Level_Text!.Text);
    }

    /// <summary>
    /// int.MinValue is here because subtracting 1 from it to get an index wraps round to
    /// int.MaxValue in unchecked arithmetic, which would look like a level past the end and pick
    /// the last limit instead of the first.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    [InlineData(int.MinValue)]
    public void A_level_below_the_troop_limits_logs_it_and_takes_the_first_limit(int level)
    {
        BattlePlacement board = fixture.Open(coins: 100, level: level);

        Assert.Equal(3, board.totalBlocks);
        Assert.True(fixture.Context.Log.Contains($"Level {level} has no troop limit (the campaign has 3 levels); using level 1's", LogLevel.Error));
    }

    [Fact]
    public void Free_mode_sends_the_players_own_second_army_and_leaves_the_coins_as_they_were()
    {
        BattlePlacement board = fixture.Open(coins: 55, rank: Rank.Three, free: true);
        fixture.Click("Sniper");
        fixture.Click(Cell(0, 0));
        fixture.Click("TeamB_Button");
        // No unit is clicked after the team switch: the Sniper picked for team A stays selected
        // and is placed for team B too.
        fixture.Drag(Cell(1, 1, 'B'), Cell(1, 2, 'B'), Cell(1, 3, 'B'));
        List<CellProperties> teamB = board.TeamB.ToList();

        Go();

        Assert.NotSame(board.TeamB, GameManager.Instance.TeamB);
        Assert.Equal(teamB, GameManager.Instance.TeamB!);
        Assert.Single(GameManager.Instance.TeamA!);
        // Units were placed for both teams, yet the saved amount is still the 55 the board was
        // opened with.
        Assert.Equal(55, fixture.SavedCoins());
    }

    [Fact]
    public void A_battle_that_does_not_load_closes_the_loading_panel_says_so_and_gives_the_board_back()
    {
        BattlePlacement board = fixture.Open(coins: 400, rank: Rank.Two, level: 1);
        fixture.Click("Gunner");
        fixture.Click(Cell(0, 0));
        // No scene has this number, so the load fails after Go has been accepted, which is the
        // path under test.
        board.NextScene = (Scenes)99;

        fixture.Click("GoButton");
        fixture.Step();

        Assert.Equal("PlayerSelection", fixture.ActiveScene);
        Assert.False(board.LoadingScreen!.ActiveInHierarchy);
        Assert.True(board.NotifyText!.Object.ActiveInHierarchy);
        Assert.Equal(BattlePlacement.BattleNotLoaded, board.NotifyText.Text);
        Assert.True(fixture.Context.Log.Contains("The battle could not be started", LogLevel.Error));
        // The Gunner took 100 coins on the board, but a failed launch must leave the saved amount
        // at 400, or the player would pay for a battle that never began.
        Assert.Equal(400, fixture.SavedCoins());
        Assert.True(board.GOButtonSingle!.Interactable);

        // The same board is launched again without placing anything new. The saved amount becomes
        // 400 - 100 = 300, which shows that the army survived the failure and is charged once.
        board.NextScene = Scenes.GamePlay;
        Go();
        Assert.Equal(300, fixture.SavedCoins());
    }

    [Fact]
    public void Free_mode_Go_stays_off_until_both_teams_have_a_unit()
    {
        BattlePlacement board = fixture.Open(coins: 55, rank: Rank.Three, free: true);
        fixture.Click("Sniper");
        fixture.Click(Cell(0, 0));
        Assert.False(board.GOButtonSingle!.Interactable);
        // The click is sent although the button is off, and time is run as for a real launch, so a
        // handler that ignored the button's state would show up as a scene change.
        fixture.Click("GoButton");
        fixture.Context.RunFor(0.5);
        Assert.Equal("PlayerSelection", fixture.ActiveScene);

        fixture.Click("TeamB_Button");
        fixture.Click(Cell(1, 1, 'B'));
        Assert.True(board.GOButtonSingle.Interactable);

        // Team B is the one being edited, so its units are cleared, and Go has to be worked out
        // again and not just switched on once.
        fixture.Click("ClearGridButton");
        Assert.Empty(board.TeamB);
        Assert.False(board.GOButtonSingle.Interactable);
    }

    [Fact]
    public void A_campaign_level_whose_enemies_were_all_dropped_cannot_be_launched_and_the_player_is_told()
    {
        // The only enemy names a unit that the catalogue does not hold, so it is dropped on
        // reading and level 1 is left with an empty army.
        UseData(root => File.WriteAllText(Path.Combine(root, "Levels", "LandCampaign.json"), """
            { "Levels": [ { "Restriction": 3, "Enemy": [ {"Family": "Soldiers", "Name": "Ghost", "Row": 0, "Column": 1} ] } ] }
            """));
        BattlePlacement board = fixture.Open(coins: 100, level: 1);

        fixture.Click("Rifleman");
        fixture.Click(Cell(0, 0));

        // Shows that the player's own side is ready, so the missing enemy is what keeps Go off.
        Assert.Single(board.TeamA);
        Assert.False(board.GOButtonSingle!.Interactable);
        Assert.Equal(BattlePlacement.NoEnemyArmy, board.NotifyText!.Text);
        Assert.True(fixture.Context.Log.Contains("Level 1 has no enemy army to fight", LogLevel.Error));
    }

    [Fact]
    public void Back_saves_nothing_so_spent_coins_come_back_and_the_menu_opens()
    {
        BattlePlacement board = fixture.Open(coins: 400, rank: Rank.Two, level: 3);
        fixture.Click("Gunner");
        fixture.Click(Cell(0, 0));
        // The board counts spending in tempCoins, 400 - 100 = 300, while the saved amount stays at
        // 400 until a launch succeeds.
        Assert.Equal(300, board.tempCoins);

        fixture.Click("BackButton");
        fixture.Step();

        Assert.Equal("MainMenu", fixture.ActiveScene);
        Assert.Equal(400, fixture.SavedCoins());
        // Leaving by Back must not hand over an army; the lists reach GameManager through Go.
        Assert.Null(GameManager.Instance.TeamA);
    }

    [Fact]
    public void The_battle_stands_both_armies_on_their_cells_by_side()
    {
        fixture.Open(coins: 300, rank: Rank.Two, level: 1);
        fixture.Click("Gunner");
        fixture.Click(Cell(3, 5));

        Go();
        fixture.Step();

        MatrixGrid arena = MatrixGrid.Instance!;
        Assert.Equal([(3, 5)], arena.TeamA.Select(u => (u.RowIndex, u.ColumnIndex)));
        // The level 1 preset, two Riflemen side by side in row 0. Cells keep the row and column
        // they had on the placement board.
        Assert.Equal([(0, 4), (0, 5)], arena.TeamB.Select(u => (u.RowIndex, u.ColumnIndex)));
        Assert.Equal(["Gunner(Clone)"], fixture.Engine.Tags.View("TeamA").Select(u => u.Name));
        Assert.Equal(["Rifleman(Clone)", "Rifleman(Clone)"], fixture.Engine.Tags.View("TeamB").Select(u => u.Name));
        // Each Gunner or Rifleman counts as 1 towards its side's total, giving 1 against 2.
        Assert.Equal(1f, arena.TeamATotalSize);
        Assert.Equal(2f, arena.TeamBTotalSize);
    }

    [Fact]
    public void One_carrier_lives_across_scenes_and_the_copy_of_a_later_visit_removes_itself()
    {
        fixture.Open(rank: Rank.Two);
        CarrierScript first = CarrierScript.Instance!;
        // Marks the first carrier's list, so that its contents, and not just the object, can be
        // followed across the scene changes.
        first.TeamA.Add(new CellProperties());

        fixture.Click("BackButton");
        fixture.Step();
        // The second visit brings another carrier with the scene. Two steps are run because the
        // count below holds only once that copy has removed itself.
        fixture.Engine.Scenes.Load((int)Scenes.PlayerSelection);
        fixture.Step();
        fixture.Step();

        Assert.Same(first, CarrierScript.Instance);
        Assert.Single(fixture.Engine.FindAll<CarrierScript>());
        // The name has to match exactly: "TeamB" is the other list and "Team A" with a space
        // matches none, so the marked entry stays until "TeamA" is passed.
        first.ClearLists("TeamB");
        first.ClearLists("Team A");
        Assert.Single(first.TeamA);
        first.ClearLists("TeamA");
        Assert.Empty(first.TeamA);
    }

    public static TheoryData<string, string, string> BrokenCampaigns => new()
    {
        // case, new text of the land campaign (null text deletes it), error expected
        { "missing file", "", "Levels/LandCampaign" },
        { "not JSON", "{ \"Levels\": [ {", "is not readable JSON" },
        { "no level list", "{ \"Stages\": [] }", "has no \"Levels\" list" },
    };

    [Theory]
    [MemberData(nameof(BrokenCampaigns))]
    public void A_broken_campaign_file_is_reported_and_the_screen_still_opens_with_the_whole_grid_as_the_limit_but_no_battle_without_an_enemy(string name, string text, string error)
    {
        _ = name;
        UseData(root =>
        {
            string file = Path.Combine(root, "Levels", "LandCampaign.json");
            // A text of length zero is the sign to delete the file. Writing it out would test an
            // unreadable file instead of a missing one.
            if (text.Length == 0)
            {
                File.Delete(file);
            }
            else
            {
                File.WriteAllText(file, text);
            }
        });

        BattlePlacement board = fixture.Open(coins: 100, level: 1);

        Assert.True(fixture.Context.Log.Contains(error, LogLevel.Error));
        // Without a readable level there is no limit to take, so the number of cells on the grid
        // becomes the limit and units can still be placed.
        Assert.Equal(board.Rows * board.Columns, board.totalBlocks);
        Assert.Equal(BattlePlacement.NoEnemyArmy, board.NotifyText!.Text);
        fixture.Click("Rifleman");
        fixture.Click(Cell(0, 0));
        Assert.Single(board.TeamA);
        // With no enemy the battle would wait for a death that never comes: Go stays off.
        Assert.False(board.GOButtonSingle!.Interactable);
        fixture.Click("GoButton");
        fixture.Context.RunFor(0.5);
        Assert.Equal("PlayerSelection", fixture.ActiveScene);
        Assert.Null(GameManager.Instance.TeamB);
    }

    [Fact]
    public void Enemies_that_name_no_unit_or_stand_off_the_grid_are_left_out_with_an_error_and_the_rest_stay()
    {
        // The first and last enemies are valid. Between them come an unknown name, an unknown
        // family, a row one past the last (rows run from 0 to 7) and a cell that the first
        // Rifleman already holds. The Restriction of 0 is refused as well and replaced by the
        // whole grid.
        UseData(root => File.WriteAllText(Path.Combine(root, "Levels", "LandCampaign.json"), """
            { "Levels": [ { "Restriction": 0, "Enemy": [
                {"Family": "Soldiers", "Name": "Rifleman", "Row": 0, "Column": 0},
                {"Family": "Soldiers", "Name": "Ghost", "Row": 0, "Column": 1},
                {"Family": "Tanks", "Name": "Rifleman", "Row": 0, "Column": 2},
                {"Family": "Soldiers", "Name": "Gunner", "Row": 8, "Column": 0},
                {"Family": "Soldiers", "Name": "Gunner", "Row": 0, "Column": 0},
                {"Family": "Zombies", "Name": "Walker", "Row": 7, "Column": 11} ] } ] }
            """));

        BattlePlacement board = fixture.Open(level: 1);

        Assert.Equal([(0, 0), (7, 11)], board.Levels!.Levels[0].TeamB.Select(p => (p.RowIndex, p.ColumnIndex)));
        Assert.Equal(board.Rows * board.Columns, board.Restrictions[0].AvailableBlocks);
        // Each fragment belongs to a different complaint, so one bad enemy must not end the
        // reading early. The fragment is also the assertion message, to show which complaint is
        // missing.
        foreach (string problem in new[] { "\"Ghost\"", "\"Tanks\"", "row 8, column 0", "another enemy already holds", "\"Restriction\"" })
        {
            Assert.True(fixture.Context.Log.Contains(problem, LogLevel.Error), problem);
        }
    }
}

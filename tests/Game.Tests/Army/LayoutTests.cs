/*
 * Drives the army placement board with simulated mouse input, saves and loads named layouts, and
 * checks the armies, coins, notices and files that result. Layout files live under the data folder
 * in one subfolder per kind of board, and several tests write such a file by hand before opening a
 * board to load it. Opening a board or changing scene replaces the current board, so a test must
 * fetch the new reference before it asserts. The last two tests go through a battle and back, to
 * compare the army kept by retry and next level with the empty board reached from the menu.
 */
using System.Text.Json;
using Battlegrid.Engine;
using Battlegrid.Game.Tests.Frontend;

namespace Battlegrid.Game.Tests.Army;

/// <summary>Army layouts saved from the placement board and placed back on it by its rules, and the army Retry and Next level bring back.</summary>
public sealed class LayoutTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case has its own
    /// engine, data folder and resources, and no layout saved in one case shows up in another.
    /// </summary>
    private readonly PlacementFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    private static string Cell(int row, int column, char team = 'A') => PlacementFixture.Cell(row, column, team);

    private string LayoutPath(string kind, string name) => Path.Combine(fixture.Context.DataFolder, LayoutStore.FolderName, kind, name + ".json");

    /// <summary>
    /// The folder for this kind of board may not exist before the first save, so it is created
    /// here; otherwise writing the file would throw.
    /// </summary>
    private void WriteLayout(string kind, string name, string json)
    {
        string path = LayoutPath(kind, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }

    /// <summary>
    /// The member names of the anonymous type become the JSON keys, so ("Gunner", 0, 1) turns into
    /// {"Name":"Gunner","Row":0,"Column":1}. The result is only the array; the caller wraps it in
    /// an object under "Units".
    /// </summary>
    private static string Units(params (string Name, int Row, int Column)[] units) =>
        JsonSerializer.Serialize(units.Select(u => new { u.Name, u.Row, u.Column }));

    /// <summary>
    /// Sorting by row and then column makes two armies comparable whatever order their units were
    /// placed in. The query is lazy and reads the cells only when it is enumerated.
    /// </summary>
    private static IEnumerable<(string, int, int)> Army(BattlePlacement board, List<CellProperties> team) =>
        team.OrderBy(c => c.RowIndex).ThenBy(c => c.ColumnIndex).Select(c => (NameOf(board, c), c.RowIndex, c.ColumnIndex));

    /// <summary>
    /// Asks the board for the entry of this one cell, the same conversion for both sides of a
    /// comparison. Single throws if the cell does not give exactly one entry.
    /// </summary>
    private static string NameOf(BattlePlacement board, CellProperties cell) =>
        board.EntriesOf([cell]).Single().Name;

    /// <summary>
    /// The first value is also the folder name the saved file is looked for in, so it has to match
    /// what the store uses for the two flags beside it.
    /// </summary>
    public static TheoryData<string, bool, bool> Boards => new()
    {
        // kind of board, naval, free mode
        { "land", false, false },
        { "naval", true, false },
        { "free", false, true },
    };

    /// <summary>
    /// Each case places two units at 100 coins and one free unit, so 1000 coins drop to 800, and
    /// three units stay within the level 2 limit.
    /// </summary>
    [Theory]
    [MemberData(nameof(Boards))]
    public void An_army_placed_with_the_mouse_and_saved_comes_back_whole_on_its_kind_of_board(string kind, bool naval, bool free)
    {
        BattlePlacement board = fixture.Open(coins: 1000, rank: Rank.Two, level: 2, naval: naval, free: free);
        fixture.Click(naval ? "Gunboat" : "Gunner");
        fixture.Drag(Cell(0, 0), Cell(0, 1));
        fixture.Click(naval ? "Patrol Boat" : "Rifleman");
        fixture.Click(Cell(3, 7));
        // Only free mode lets the player fill the second grid. The Rifleman is still the chosen
        // unit, so team B gets two of them; the switch back makes team A current again before the
        // save.
        if (free)
        {
            fixture.Click("TeamB_Button");
            fixture.Drag(Cell(5, 5, 'B'), Cell(5, 6, 'B'));
            fixture.Click("TeamA_Button");
        }
        // ToList takes the snapshot now. Left lazy, the query would read the old board's cells
        // only after another board has been opened.
        var teamA = Army(board, board.TeamA).ToList();
        var teamB = Army(board, board.TeamB).ToList();

        Assert.Equal("My army", board.SaveLayout("My army"));
        Assert.True(File.Exists(LayoutPath(kind, "My army")));

        // Leave and come back: a fresh board, empty, then the layout.
        board = fixture.Open(coins: 1000, rank: Rank.Two, level: 2, naval: naval, free: free);
        Assert.Empty(board.TeamA);
        Assert.Equal(["My army"], board.LayoutNames());
        LayoutPlacement placed = board.LoadLayout("My army")!;

        Assert.Equal(teamA, Army(board, board.TeamA));
        Assert.Equal(teamB, Army(board, board.TeamB));
        Assert.Equal(teamA.Count + teamB.Count, placed.Placed);
        Assert.Empty(placed.Skipped);
        Assert.True(fixture.IsShown(Cell(0, 0)));
        // Filling the team list is not enough: each loaded unit must also mark its cell as
        // occupied and show its icon there.
        Assert.Equal(board.TeamA.Count, board.GridCells_1.Count(c => c.Occupied && c.Icon!.Enabled));
        Assert.Equal(free ? "∞" : (1000 - 200).ToString(System.Globalization.CultureInfo.InvariantCulture), board.CoinsText!.Text);
        Assert.Equal(Teams.Team_A, board.CurrentTeam);
    }

    /// <summary>
    /// Units are tried in file order and a refused one does not stop the load. In "every reason at
    /// once" the first Gunner leaves 20 of 120 coins, so the second is too costly; four Riflemen
    /// bring the army to the limit of 5 and the next is over it. The Raider is locked, the
    /// Battleship unknown, and row 8 and column 12 lie just past a grid of 8 rows by 12 columns. In
    /// "coins run out in file order" the Sniper at 200 is skipped with 150 left, yet the free
    /// Rifleman after it is placed.
    /// </summary>
    public static TheoryData<string, bool, bool, int, int, Rank, string, int, string> RulesTable => new()
    {
        // case, naval, free, level (troop limit), coins, rank, units in the file, placed, skipped
        { "all affordable and unlocked", false, false, 3, 1000, Rank.Four, Units(("Rifleman", 0, 0), ("Gunner", 0, 1), ("Sniper", 0, 2), ("Bazooka", 0, 3)), 4, "" },
        { "coins run out in file order", false, false, 3, 250, Rank.Four, Units(("Gunner", 0, 0), ("Sniper", 0, 1), ("Rifleman", 0, 2), ("Walker", 1, 0), ("Brute", 1, 1)), 3, "too costly:2" },
        { "rank too low", false, false, 3, 1000, Rank.One, Units(("Gunner", 0, 0), ("Rifleman", 0, 1), ("Bazooka", 0, 2), ("Scout", 1, 1)), 2, "not unlocked:2" },
        { "past the troop limit", false, false, 1, 1000, Rank.One, Units(("Rifleman", 0, 0), ("Rifleman", 0, 1), ("Rifleman", 0, 2), ("Rifleman", 0, 3), ("Rifleman", 0, 4)), 3, "over the troop limit:2" },
        { "every reason at once", false, false, 2, 120, Rank.Two, Units(("Raider", 0, 0), ("Gunner", 0, 1), ("Gunner", 0, 2), ("Rifleman", 0, 3), ("Rifleman", 0, 4), ("Rifleman", 0, 5), ("Rifleman", 0, 6), ("Rifleman", 0, 7), ("Battleship", 1, 0), ("Rifleman", 8, 0), ("Rifleman", 0, 12)), 5, "too costly:1,not unlocked:1,over the troop limit:1,unknown unit:1,off the board:2" },
        { "a fleet", true, false, 2, 150, Rank.Two, Units(("Patrol Boat", 0, 0), ("Gunboat", 0, 1), ("Gunboat", 0, 2), ("Cruiser", 0, 3), ("Rifleman", 0, 4)), 2, "too costly:1,not unlocked:1,unknown unit:1" },
        { "free mode has no coins or limit, only ranks", false, true, 1, 0, Rank.One, Units(("Gunner", 0, 0), ("Sniper", 0, 1), ("Rifleman", 0, 2), ("Rifleman", 0, 3), ("Rifleman", 0, 4), ("Walker", 0, 5)), 4, "not unlocked:2" },
    };

    [Theory]
    [MemberData(nameof(RulesTable))]
    public void Loading_skips_what_the_board_does_not_allow_and_says_how_many_and_why_in_one_notice(string name, bool naval, bool free, int level, int coins, Rank rank, string units, int placedCount, string skipped)
    {
        // The case name serves only to tell the rows apart in the test results.
        _ = name;
        // The file has to lie in the folder of the same kind of board that is opened below, or
        // LoadLayout would not find it.
        string kind = LayoutStore.KindOf(naval, free);
        WriteLayout(kind, "Plan", "{\"Units\": " + units + "}");
        BattlePlacement board = fixture.Open(coins: coins, rank: rank, level: level, naval: naval, free: free);
        // Counted after opening, so a notice raised while the screen opens is not taken for one
        // raised by the load.
        int noticesBefore = fixture.Context.Log.Entries.Count(e => e.Text.StartsWith("Notice: ", StringComparison.Ordinal));

        LayoutPlacement placed = board.LoadLayout("Plan")!;

        Assert.Equal(placedCount, placed.Placed);
        Assert.Equal(placedCount, board.TeamA.Count);
        // Puts the reasons into one fixed order so the text can be compared without relying on the
        // order of Skipped. A reason missing from the array gets index -1, sorts first and so
        // fails the comparison.
        string actual = string.Join(",", placed.Skipped.OrderBy(p => Array.IndexOf(new[] { LayoutPlacement.Coins, LayoutPlacement.Locked, LayoutPlacement.TroopLimit, LayoutPlacement.Unknown, LayoutPlacement.OffBoard }, p.Key)).Select(p => $"{p.Key}:{p.Value}"));
        Assert.Equal(skipped, actual);
        // The coins left must equal the start minus the prices of the units really placed, so a
        // skipped unit may cost nothing. Free mode leaves the coins untouched.
        int spent = board.TeamA.Sum(c => c.ObjPrice);
        Assert.Equal(free ? coins : coins - spent, board.tempCoins);
        Assert.True(board.tempCoins >= 0);
        // One notice, naming the count and the reasons.
        string[] notices = fixture.Context.Log.Entries.Where(e => e.Text.StartsWith("Notice: ", StringComparison.Ordinal)).Skip(noticesBefore).Select(e => e.Text).ToArray();
        string notice = Assert.Single(notices);
        // The log line is the on-screen text behind a "Notice: " prefix; cutting off the prefix
        // checks that the player reads the same words.
        Assert.Equal(notice["Notice: ".Length..], board.NotifyText!.Text);
        if (placed.SkippedCount > 0)
        {
            Assert.Contains($"{placed.SkippedCount} skipped", notice);
            Assert.All(placed.Skipped, p => Assert.Contains($"{p.Value} {p.Key}", notice));
        }
        else
        {
            Assert.DoesNotContain("skipped", notice);
        }
    }

    /// <summary>
    /// The rows are an array that is never closed, two units on one cell, a negative row, an array
    /// where an object is expected, and an empty file. A negative row condemns the whole file,
    /// while a row past the far edge, as in the rules table, only skips that unit.
    /// </summary>
    [Theory]
    [InlineData("{\"Units\": [{\"Name\": \"Rifleman\", \"Row\": 0, \"Column\": 1}", "damaged")]
    [InlineData("{\"Units\": [{\"Name\": \"Rifleman\", \"Row\": 0, \"Column\": 1}, {\"Name\": \"Gunner\", \"Row\": 0, \"Column\": 1}]}", "damaged")]
    [InlineData("{\"Units\": [{\"Name\": \"Rifleman\", \"Row\": -3, \"Column\": 1}]}", "damaged")]
    [InlineData("[1, 2, 3]", "damaged")]
    [InlineData("", "damaged")]
    public void A_damaged_layout_is_refused_with_a_notice_and_the_army_on_the_board_stays(string content, string notice)
    {
        WriteLayout("land", "Broken", content);
        BattlePlacement board = fixture.Open(coins: 1000, rank: Rank.Two, level: 2);
        fixture.Click("Gunner");
        fixture.Click(Cell(2, 2));

        // A refused load returns null and must not touch the board: the Gunner placed before stays
        // at (2, 2) and its price stays paid, 1000 - 100 = 900.
        Assert.Null(board.LoadLayout("Broken"));

        Assert.Contains(notice, board.NotifyText!.Text);
        Assert.Contains("Broken", board.NotifyText.Text);
        Assert.Equal([(2, 2)], board.TeamA.Select(c => (c.RowIndex, c.ColumnIndex)));
        Assert.Equal(900, board.tempCoins);
        Assert.True(fixture.Context.Log.Contains("Layout \"Broken\" is damaged", LogLevel.Warning));
    }

    [Fact]
    public void A_layout_file_too_large_to_be_one_is_not_read()
    {
        // The padding is blank space inside otherwise valid JSON with no units, so only the size
        // can cause the refusal. The 13 characters around it push the file just over the limit.
        WriteLayout("land", "Huge", "{\"Units\": [" + new string(' ', (int)LayoutStore.MaxFileBytes) + "]}");
        BattlePlacement board = fixture.Open();

        Assert.Null(board.LoadLayout("Huge"));

        Assert.Contains("damaged", board.NotifyText!.Text);
    }

    /// <summary>
    /// Dots, slashes and other punctuation are dropped, runs of blanks shrink to one space and the
    /// ends are trimmed. Letters beyond ASCII, hyphens and underscores stay. CON is a reserved
    /// device name on Windows, so it gets an underscore added.
    /// </summary>
    [Theory]
    [InlineData("../../SavedGame", "SavedGame")]
    [InlineData("..\\..\\..\\etc\\passwd", "etcpasswd")]
    [InlineData("/tmp/evil", "tmpevil")]
    [InlineData("  Night   raid\n\t", "Night raid")]
    [InlineData("CON", "CON_")]
    [InlineData("a:b*c?d\"e<f>g|h", "abcdefgh")]
    [InlineData("Ünterstützung-2_b", "Ünterstützung-2_b")]
    public void A_hostile_name_is_cut_down_so_the_layout_stays_in_its_folder(string typed, string kept)
    {
        BattlePlacement board = fixture.Open(coins: 1000, rank: Rank.Two, level: 2);
        fixture.Click("Gunner");
        fixture.Click(Cell(0, 0));
        // The progress save is read before and after, since saving a layout must leave that file
        // unchanged, even for a name that points at it.
        string saveBefore = File.ReadAllText(fixture.Context.SavePath);

        Assert.Equal(kept, board.SaveLayout(typed));

        string folder = Path.Combine(fixture.Context.DataFolder, LayoutStore.FolderName, "land");
        Assert.Equal([kept + ".json"], Directory.GetFiles(folder).Select(Path.GetFileName));
        Assert.Equal(saveBefore, File.ReadAllText(fixture.Context.SavePath));
        Assert.Equal([kept], board.LayoutNames());
        // Loading gets the name as typed, not the shortened one, so it must cut the name down in
        // the same way as saving to reach the same file.
        Assert.Equal(1, board.LoadLayout(typed)!.Placed);
    }

    /// <summary>
    /// An empty name, one made of dots and slashes, and one of blanks all shrink to nothing, and
    /// then SaveLayout returns null instead of choosing a name itself.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("../..")]
    [InlineData("   ")]
    public void A_name_with_nothing_left_saves_nothing_and_says_so(string typed)
    {
        BattlePlacement board = fixture.Open(coins: 1000, rank: Rank.Two, level: 2);
        fixture.Click("Gunner");
        fixture.Click(Cell(0, 0));

        Assert.Null(board.SaveLayout(typed));

        Assert.Contains("name", board.NotifyText!.Text);
        // Passes when the folder was never created and also when it exists without files.
        Assert.False(Directory.Exists(Path.Combine(fixture.Context.DataFolder, LayoutStore.FolderName, "land")) && Directory.GetFiles(Path.Combine(fixture.Context.DataFolder, LayoutStore.FolderName, "land")).Length > 0);
    }

    [Fact]
    public void The_dialog_saves_under_the_typed_name_and_loads_a_layout_with_a_click()
    {
        BattlePlacement board = fixture.Open(coins: 1000, rank: Rank.Two, level: 2);
        fixture.Click("Gunner");
        fixture.Drag(Cell(1, 4), Cell(1, 5));
        fixture.Click(LayoutDialog.OpenButtonName);
        fixture.Click("LayoutNameInput");
        // Empties the name box, provided the text it opens with has at most twelve characters.
        // Anything left over would become part of the saved name and fail the file check below.
        for (int i = 0; i < 12; i++)
        {
            WidgetClicks.Press(fixture.Engine, Key.Backspace);
        }
        // Each character gets its own input frame and engine step, as with real typing.
        foreach (char c in "Pincer")
        {
            fixture.Engine.Input.BeginFrame();
            fixture.Engine.Input.Type(c);
            fixture.Step();
        }
        fixture.Click("LayoutSaveButton");
        Assert.True(File.Exists(LayoutPath("land", "Pincer")));
        // A successful save closes the dialog, so it has to be opened again before the list of
        // layouts can be clicked.
        Assert.False(fixture.IsShown("LayoutSaveButton"));
        Assert.Equal("Layout \"Pincer\" saved", board.NotifyText!.Text);

        fixture.Click("ClearGridButton");
        Assert.Empty(board.TeamA);
        fixture.Click(LayoutDialog.OpenButtonName);
        Assert.Equal("Pincer", fixture.Widget("LayoutRow0").Text);
        fixture.Click("LayoutRow0");

        // Sorted because the test is about which cells are filled, not the order they were filled
        // in.
        Assert.Equal([(1, 4), (1, 5)], board.TeamA.Select(c => (c.RowIndex, c.ColumnIndex)).Order());
        Assert.Equal("Layout \"Pincer\" loaded: 2 units", board.NotifyText.Text);
        Assert.Equal(800, board.tempCoins);
    }

    [Fact]
    public void Retry_and_next_level_open_the_board_with_the_last_army_as_far_as_the_rules_allow()
    {
        // Two Gunners at 100 and a free Rifleman fill the level 1 limit of 3 and leave 100 of the
        // 300 coins, which is what the save must hold once the battle has started.
        BattlePlacement board = fixture.Open(coins: 300, rank: Rank.Two, level: 1);
        fixture.Click("Gunner");
        fixture.Drag(Cell(0, 3), Cell(0, 4));
        fixture.Click("Rifleman");
        fixture.Click(Cell(2, 6));
        fixture.Click("GoButton");
        // Gives the engine half a second of game time to change scene; the active scene is checked
        // only after that.
        fixture.Context.RunFor(0.5);
        Assert.Equal("GamePlay", fixture.ActiveScene);
        Assert.Equal(100, SaveData.Instance!.Coins);

        fixture.Engine.FindFirst<BRX_GameController>()!.RetryLevel();
        fixture.Context.RunFor(0.2);

        // Coins for one Gunner only are left: the other is skipped, and the player is told.
        board = fixture.Board;
        Assert.Equal([("Gunner", 0, 3), ("Rifleman", 2, 6)], Army(board, board.TeamA));
        Assert.Equal(0, board.tempCoins);
        Assert.Equal($"{BattlePlacement.LastArmyBack}: 2 units; 1 skipped (1 too costly)", board.NotifyText!.Text);

        // The new amount goes into the save before the scene is loaded, so that the board opens
        // with 1000 coins.
        SaveData.Instance!.Coins = 1000;
        BRX_SaveLoad.SaveProgress(fixture.Engine);
        fixture.Engine.Scenes.Load((int)Scenes.PlayerSelection);
        fixture.Context.RunFor(0.1);
        board = fixture.Board;
        fixture.Click("Gunner");
        // Three Gunners use up the whole level 1 limit, so they fit only because a board loaded
        // directly starts empty instead of bringing the last army back.
        fixture.Drag(Cell(4, 0), Cell(4, 1), Cell(4, 2));
        fixture.Click("GoButton");
        fixture.Context.RunFor(0.5);

        fixture.Engine.FindFirst<BRX_GameController>()!.NextLevel();
        fixture.Context.RunFor(0.2);

        board = fixture.Board;
        Assert.Equal(2, GameManager.Instance.CurrentLevel);
        Assert.Equal([("Gunner", 4, 0), ("Gunner", 4, 1), ("Gunner", 4, 2)], Army(board, board.TeamA));
        // The same army is paid for twice, once for each battle: 1000 - 300 - 300 = 400.
        Assert.Equal(400, board.tempCoins);
    }

    /// <summary>
    /// Going through the main menu must drop the army that retry and next level would bring back. A
    /// unit is placed and sent to battle first, so there is an army that could wrongly return.
    /// </summary>
    [Fact]
    public void A_board_opened_from_the_menu_starts_empty_even_after_a_battle()
    {
        fixture.Open(coins: 300, rank: Rank.Two, level: 1);
        fixture.Click("Gunner");
        fixture.Click(Cell(0, 3));
        fixture.Click("GoButton");
        fixture.Context.RunFor(0.5);

        fixture.Engine.FindFirst<BRX_GameController>()!.MainMenu();
        fixture.Context.RunFor(0.2);
        fixture.Engine.Scenes.Load((int)Scenes.PlayerSelection);
        fixture.Context.RunFor(0.2);

        Assert.Empty(fixture.Board.TeamA);
    }
}

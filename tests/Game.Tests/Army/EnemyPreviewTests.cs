/*
 * Opens boards through a PlacementFixture and checks the preview that EnemyArmyButton switches on
 * and off. The preview takes the place of the player's grid, shows the current level's preset and
 * takes no input, so neither army can change through it. Expected units are compared with both the
 * preview's Units and the cell objects in its grid.
 */
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Army;

/// <summary>A campaign board shows the level's enemy army before Go, on its own read-only grid.</summary>
public sealed class EnemyPreviewTests : IDisposable
{
    private readonly PlacementFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Each text is a cell's name and its unit, split at the colon by the test. Rows and columns
    /// count from 0. List the cells in ordinal order, in which r10 comes before r2, because the
    /// test sorts the preview's units that way.
    /// </summary>
    public static TheoryData<int, bool, string[]> Presets => new()
    {
        // level, naval, cells holding an enemy unit (with the unit's icon) as the fixture's campaign places them
        { 1, false, ["EnemyCell_r0_c4:Rifleman", "EnemyCell_r0_c5:Rifleman"] },
        { 2, false, ["EnemyCell_r0_c0:Walker", "EnemyCell_r1_c1:Scout", "EnemyCell_r2_c2:Gunner"] },
        { 3, false, ["EnemyCell_r7_c11:Sniper"] },
        { 2, true, ["EnemyCell_r1_c3:Gunboat", "EnemyCell_r2_c4:Cruiser"] },
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void The_enemy_army_button_shows_the_levels_preset_in_place_of_the_players_grid(int level, bool naval, string[] expected)
    {
        BattlePlacement board = fixture.Open(level: level, naval: naval, rank: Rank.Three);
        EnemyPreview preview = fixture.Engine.FindFirst<EnemyPreview>()!;
        // The cell must be hidden before the click; otherwise a preview that was visible from the
        // start would pass.
        Assert.False(fixture.IsShown(expected[0].Split(':')[0]));

        fixture.Click("EnemyArmyButton");

        Assert.True(preview.Showing);
        Assert.False(board.CellParent_1!.Object.ActiveSelf);
        Assert.Equal(expected, preview.Units.OrderBy(u => u.Key, StringComparer.Ordinal).Select(u => u.Key + ":" + u.Value.ObjToSpawn!.Name));
        Assert.Equal((naval ? board.LevelsNaval : board.Levels)!.Levels[level - 1].TeamB.Count, preview.Units.Count);
        foreach (string entry in expected)
        {
            SceneObject cell = preview.Grid!.Transform.Find(entry.Split(':')[0])!.Object;
            Assert.True(cell.ActiveInHierarchy);
            Assert.NotNull(cell.Transform.Find("Icon"));
        }
        // The grid has a cell for each position, not just for those that hold an enemy.
        Assert.Equal(board.Rows * board.Columns, preview.Grid!.Transform.Children.Count);
        Assert.StartsWith("Enemy army", board.EditedTeamText!.Text);

        // A second click on the same button goes back to the player's grid and restores the team
        // label.
        fixture.Click("EnemyArmyButton");
        Assert.False(preview.Showing);
        Assert.True(board.CellParent_1.Object.ActiveSelf);
        Assert.Equal("Team A", board.EditedTeamText.Text);
    }

    [Fact]
    public void The_enemys_grid_cannot_be_changed()
    {
        BattlePlacement board = fixture.Open(level: 1, rank: Rank.Three);
        // A unit is picked first, so a click that reached a cell would have something to place.
        fixture.Click("Rifleman");
        fixture.Click("EnemyArmyButton");
        SceneObject empty = fixture.Engine.FindFirst<EnemyPreview>()!.Grid!.Transform.Find("EnemyCell_r3_c3")!.Object;
        Assert.DoesNotContain(UiMap.Collect(fixture.Engine), w => w.Name.StartsWith("EnemyCell", StringComparison.Ordinal));

        // The enemy cells are not in the UiMap, so raw mouse events are sent to the centre of an
        // empty one: move, press and release within a single frame.
        fixture.Engine.Input.BeginFrame();
        fixture.Engine.Input.MouseMove(empty.GetComponent<UiRect>()!.ScreenRect.Center);
        fixture.Engine.Input.MouseDown(MouseButton.Left, empty.GetComponent<UiRect>()!.ScreenRect.Center);
        fixture.Engine.Input.MouseUp(MouseButton.Left, empty.GetComponent<UiRect>()!.ScreenRect.Center);
        fixture.Step();

        Assert.Empty(board.TeamA);
        // The preset still has its two Riflemen, so the click changed neither the player's army
        // nor the enemy's.
        Assert.Equal(2, board.Levels!.Levels[0].TeamB.Count);
    }

    [Fact]
    public void A_free_board_has_no_preset_enemy_to_show()
    {
        fixture.Open(free: true);

        // In free mode the player builds the second army, so the button for editing team B is
        // offered instead.
        Assert.False(fixture.IsShown("EnemyArmyButton"));
        Assert.True(fixture.IsShown("TeamB_Button"));
    }
}

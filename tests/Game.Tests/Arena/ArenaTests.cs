/*
 * Checks how the battle arena lays out its two grids, places the armies, tracks deaths and settles
 * the result with its bonus. Each test builds an ArenaWorld and hands both armies to Start, which
 * runs the frame in which the arena builds itself. Deaths go through Kill, and because the result
 * comes about a second after a side is emptied, the tests let time pass with RunFor before reading
 * it. Anything the arena needs while building must be set before Start; coins and experience are
 * read or set after it.
 */
using System.Numerics;
using Battlegrid.Engine;
using Xunit;

namespace Battlegrid.Game.Tests.Arena;

public sealed class ArenaTests
{
    [Fact]
    public void A_three_by_four_grid_runs_rows_along_x_and_columns_along_z_in_row_major_order()
    {
        using var world = new ArenaWorld(rows: 3, columns: 4);
        world.Start([], []);

        List<GridCell> cells = world.Arena.LeftCells;
        Assert.Equal(12, cells.Count);
        Assert.Equal(12, world.Arena.RightCells.Count);
        // The index splits by the four columns: cell 6 is row 1, column 2, and stands at (10, 0,
        // 20) from its parent with the default offset of 10.
        for (int k = 0; k < cells.Count; k++)
        {
            (int row, int column) = (k / 4, k % 4);
            Assert.Equal((row, column), (cells[k].Cell_Grid.RowIndex, cells[k].Cell_Grid.ColumnIndex));
            Assert.Equal(new Vector3(row * 10, 0, column * 10), cells[k].Transform.LocalPosition);
            Assert.Same(world.Arena.TeamA_T, cells[k].Transform.Parent);
        }
        Assert.Equal(12, cells.Select(c => c.Cell_Grid).Distinct().Count());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_cell_offset_of_zero_or_less_makes_no_cells(int offset)
    {
        using var world = new ArenaWorld(cellOffset: offset);
        // A unit is handed over on purpose: without cells it has nowhere to stand and must be left
        // out without an error.
        world.Start([world.Unit(0, 0)], []);

        Assert.Empty(world.Arena.LeftCells);
        Assert.Empty(world.Arena.RightCells);
        Assert.Empty(world.Units("TeamA"));
    }

    [Fact]
    public void Units_stand_on_their_cells_tagged_and_turned_like_their_side_and_know_their_cell()
    {
        using var world = new ArenaWorld(rows: 3, columns: 4);
        world.Start([world.Unit(2, 1)], [world.Unit(0, 3), world.Unit(1, 0)]);

        SceneObject a = Assert.Single(world.Units("TeamA"));
        // Team A's corner lies at z -20. Row 2 gives x 20 and column 1 adds 10 to z, so the unit
        // stands at (20, 0, -10).
        Assert.Equal(new Vector3(20, 0, -20 + 10), a.Transform.Position);
        Assert.Same(world.Arena.TeamA_Parent, a.Transform.Parent);
        Assert.Equal((2, 1), (a.GetComponent<UnitBehaviour>()!.Row, a.GetComponent<UnitBehaviour>()!.Column));

        List<SceneObject> b = world.Units("TeamB");
        Assert.Equal(2, b.Count);
        // Team B's grid is turned half round: its row 0, column 3 lies 30 m towards -z of its corner.
        SceneObject first = b.Single(u => u.GetComponent<UnitBehaviour>()!.Column == 3);
        // The half turn brings in small rounding errors, so position and facing are compared with
        // a tolerance.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 20 - 30), first.Transform.Position) < 1e-3f);
        Vector3 facing = first.Transform.Forward;
        Assert.True(Vector3.Distance(-Vector3.UnitZ, facing) < 1e-4f, $"Team B faces {facing}");
        Assert.Equal(2f, world.Arena.TeamBTotalSize);
        Assert.Equal(1f, world.Arena.Player1HealthImage?.FillAmount ?? 1f);
    }

    [Fact]
    public void Nothing_is_spawned_for_a_battle_that_was_not_launched_from_a_menu()
    {
        using var world = new ArenaWorld(sessionStatus: 0);
        world.Start([world.Unit(0, 0)], [world.Unit(0, 0)]);

        Assert.Empty(world.Units("TeamA"));
        Assert.Empty(world.Units("TeamB"));
        // The grid is still built, 3 rows by 4 columns; only the units are held back.
        Assert.Equal(12, world.Arena.LeftCells.Count);
    }

    [Fact]
    public void The_last_two_enemies_dying_half_a_second_apart_show_one_victory_and_pay_the_bonus_once()
    {
        using var world = new ArenaWorld();
        world.Start([world.Unit(0, 0, price: 100, xp: 10), world.Unit(0, 1, price: 150, xp: 10), world.Unit(0, 2, price: 200, xp: 20)],
            [world.Unit(0, 0), world.Unit(0, 1)]);
        // Taken after Start and before any death, so the later difference is the bonus alone.
        int coins = SaveData.Instance!.Coins;
        int xp = SaveData.Instance.XP;

        List<SceneObject> enemies = world.Units("TeamB");
        world.Kill(enemies[0]);
        // Half a second is shorter than the delay before the result, so the two deaths fall close
        // enough together to set off two checks if the arena let them.
        world.RunFor(0.5);
        world.Kill(enemies[1]);
        world.RunFor(2.5);

        Assert.Equal(MatrixGrid.VictoryText, world.Arena.Outcome);
        // The bonus adds up the player's surviving units: 100 + 150 + 200 coins and 10 + 10 + 20
        // experience.
        Assert.Equal(450, world.Arena.CoinsReward);
        Assert.Equal(40, world.Arena.XPReward);
        Assert.Equal(coins + 450, SaveData.Instance.Coins);
        Assert.Equal(xp + 40, SaveData.Instance.XP);
        Assert.Single(world.Log.Entries, e => e.Text == "Battle over: VICTORY");
    }

    /// <summary>
    /// Two sums can overflow here: the prices, int.MaxValue - 1 plus 10, and then the balance,
    /// int.MaxValue - 3 plus the reward. Both must stop at int.MaxValue instead of wrapping round.
    /// </summary>
    [Fact]
    public void A_bonus_near_the_limit_stops_at_the_largest_amount_instead_of_turning_negative()
    {
        using var world = new ArenaWorld();
        world.Start([world.Unit(0, 0, price: int.MaxValue - 1, xp: 5), world.Unit(0, 1, price: 10, xp: 5)], [world.Unit(0, 0)]);
        SaveData.Instance!.Coins = int.MaxValue - 3;
        SaveData.Instance.XP = 0;

        world.Kill(world.Units("TeamB")[0]);
        world.RunFor(1.1);

        Assert.Equal(int.MaxValue, world.Arena.CoinsReward);
        Assert.Equal(int.MaxValue, SaveData.Instance.Coins);
    }

    [Fact]
    public void Bonus_texts_show_the_price_and_experience_of_the_survivors()
    {
        using var world = new ArenaWorld();
        // The arena world has no bonus texts of its own, so they are added before the battle
        // starts.
        world.Arena.BonusCoins = TextWidget(world.Engine, "BonusCoins");
        world.Arena.BonusXP = TextWidget(world.Engine, "BonusXP");
        world.Start([world.Unit(0, 0, 100, 10), world.Unit(0, 1, 150, 10), world.Unit(0, 2, 200, 20)], [world.Unit(0, 0)]);

        world.Kill(world.Units("TeamB")[0]);
        world.RunFor(1.1);

        Assert.Equal("450", world.Arena.BonusCoins.Text);
        Assert.Equal("40", world.Arena.BonusXP.Text);
    }

    /// <summary>
    /// The player's last unit falls first and the enemy's 0.3 s later, before the result is out.
    /// With both sides empty the battle counts as lost and pays nothing.
    /// </summary>
    [Fact]
    public void The_last_units_of_both_sides_dying_in_the_same_second_are_decided_by_the_first_check()
    {
        using var world = new ArenaWorld();
        world.Start([world.Unit(0, 0)], [world.Unit(0, 0)]);

        world.Kill(world.Units("TeamA")[0]);
        world.RunFor(0.3);
        world.Kill(world.Units("TeamB")[0]);
        world.RunFor(3);

        Assert.Equal(MatrixGrid.DefeatText, world.Arena.Outcome);
        Assert.Equal(0, world.Arena.CoinsReward);
        Assert.Equal(GameManager.LostStatus, GameManager.Instance.GameStatus);
    }

    [Fact]
    public void A_death_report_for_no_entry_removes_nothing_and_decides_nothing()
    {
        using var world = new ArenaWorld();
        world.Start([world.Unit(0, 0)], [world.Unit(0, 0)]);

        // No unit stands at (5, 5), and the next call names a real cell but a tag of neither team.
        // Both must be ignored.
        world.Arena.RemoveElement(5, 5, "TeamB");
        world.Arena.RemoveElement(0, 0, "Neutral");
        // Longer than the 1.1 s in which other tests get their result, so an outcome set off by
        // mistake would show.
        world.RunFor(1.5);

        Assert.Single(world.Arena.TeamB);
        Assert.Single(world.Arena.TeamA);
        Assert.Null(world.Arena.Outcome);
    }

    [Fact]
    public void Strength_counts_tagged_units_against_those_standing_at_the_first_death()
    {
        using var world = new ArenaWorld(rows: 3, columns: 4);
        // Ten units fill the grid row by row; the last, i = 9, lands at row 2, column 1, which is
        // why three rows are needed.
        world.Start(Enumerable.Range(0, 10).Select(i => world.Unit(i / 4, i % 4)).ToList(), [world.Unit(0, 0)]);
        List<SceneObject> army = world.Units("TeamA");

        // The first death is reported while all ten still carry their tag, which fixes the total
        // at 10. The three later deaths lower only the strength: 6 left of 10 gives 0.6.
        world.Kill(army[0]);
        world.Step();
        foreach (SceneObject unit in army.Skip(1).Take(3))
        {
            world.Kill(unit);
        }
        // The dead leave at the end of the frame; the next frame counts those still standing.
        world.Step();
        world.Step();

        Assert.Equal(10, world.Arena.totalotherplayerA);
        Assert.Equal(0.6f, world.Arena.TeamAHealth, 5);
        Assert.Equal(6f / 10f, world.Arena.Player1HealthImage?.FillAmount ?? 0.6f, 5);
    }

    /// <summary>
    /// The text starts empty, so whatever a test reads from it later was written by the arena.
    /// </summary>
    private static UiText TextWidget(GameEngine engine, string name)
    {
        UiCanvas canvas = GameUi.Canvas(engine, name + "Canvas");
        return UiBuilder.Text(canvas, name, string.Empty);
    }
}

/*
 * Checks how `ArmyLayout` turns unit counts into cells. `Shape` gives the rows and columns for a
 * count, `Place` deals the cells out to the orders, and `Count` totals a side and refuses one that
 * is too large. The tests state general rules about the layout, such as distinct cells, full front
 * rows and centred rows, and then pin one small army to its exact columns.
 */
namespace Battlegrid.Game.Tests.Simulate;

/// <summary>Armies given as counts, laid out on grids from a single unit to far beyond the placement board.</summary>
public sealed class ArmyLayoutTests : IDisposable
{
    private readonly GameTestContext context = new();

    public void Dispose() => context.Dispose();

    private UnitCatalogue Catalogue() => UnitCatalogue.Read(context.Engine.Resources);

    /// <summary>
    /// Up to 96 units the grid stays 12 wide. At 97 it widens to 8 × 13: seven full rows hold 91,
    /// leaving 6 for the back row. For 20000, 112 × 179 has 20048 cells, so 48 stay empty.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 12)]
    [InlineData(12, 1, 12)]
    [InlineData(96, 8, 12)]
    [InlineData(97, 8, 13)]
    [InlineData(1000, 25, 40)]
    [InlineData(20000, 112, 179)]
    public void An_army_fills_its_grid_front_rows_first_each_row_centred_on_distinct_cells(int units, int rows, int columns)
    {
        Assert.Equal((rows, columns), ArmyLayout.Shape(units));

        // With `columns: 0` the army takes its own width from `Shape`; a positive value sets a
        // width instead.
        List<CellProperties> army = ArmyLayout.Place(Catalogue(), [new ArmyOrder("Rifleman", units)], naval: false, columns: 0, "Team A");

        Assert.Equal(units, army.Count);
        Assert.Equal(units, army.Select(c => (c.RowIndex, c.ColumnIndex)).Distinct().Count());
        Assert.All(army, c => Assert.InRange(c.RowIndex, 0, rows - 1));
        Assert.All(army, c => Assert.InRange(c.ColumnIndex, 0, columns - 1));
        Assert.Equal(rows - 1, army.Max(c => c.RowIndex));
        // Placement order runs from the front row backwards.
        Assert.True(army.Zip(army.Skip(1)).All(pair => pair.First.RowIndex <= pair.Second.RowIndex));
        foreach (IGrouping<int, CellProperties> row in army.GroupBy(c => c.RowIndex))
        {
            int first = row.Min(c => c.ColumnIndex);
            int last = row.Max(c => c.ColumnIndex);
            // The cells are distinct, so a count equal to the span means that the row has no gaps.
            Assert.Equal(row.Count(), last - first + 1);
            // Compares the free cells left and right of the row. Six units in 13 columns leave 7
            // free, split 3 and 4, so a difference of one is allowed.
            Assert.InRange(first - (columns - 1 - last), -1, 1);
            // Every row but the last must be full.
            if (row.Key < rows - 1)
            {
                Assert.Equal(columns, row.Count());
            }
        }
    }

    [Fact]
    public void Orders_take_the_cells_in_their_order_and_a_shared_width_centres_a_small_army()
    {
        List<CellProperties> army = ArmyLayout.Place(Catalogue(), [new ArmyOrder("Sniper", 3), new ArmyOrder("Rifleman", 2)], naval: false, columns: 40, "Team A");

        Assert.Equal(["Sniper", "Sniper", "Sniper", "Rifleman", "Rifleman"], army.Select(c => c.ObjToSpawn?.Name));
        Assert.All(army, c => Assert.Equal(0, c.RowIndex));
        // A row fills from the middle outwards: 19 and 20 are the two middle columns of 40, then
        // come 18, 21 and 17.
        Assert.Equal([19, 20, 18, 21, 17], army.Select(c => c.ColumnIndex));
    }

    /// <summary>
    /// The last case adds up to 4294967294, which would wrap to -2 in an `int`, so the total has to
    /// be kept in a wider type for the refusal to work.
    /// </summary>
    [Theory]
    [InlineData(new[] { 20000 }, null)]
    [InlineData(new[] { 20001 }, "Team B: 20001 units are more than the 20000 a side can field")]
    [InlineData(new[] { 15000, 5001 }, "Team B: 20001 units")]
    [InlineData(new[] { int.MaxValue, int.MaxValue }, "Team B: 4294967294 units")]
    public void A_side_fields_at_most_twenty_thousand_units(int[] counts, string? refusal)
    {
        ArmyOrder[] orders = counts.Select(n => new ArmyOrder("Walker", n)).ToArray();
        if (refusal is null)
        {
            Assert.Equal(counts.Sum(), ArmyLayout.Count(orders, "Team B"));
        }
        else
        {
            SimulationException error = Assert.Throws<SimulationException>(() => ArmyLayout.Count(orders, "Team B"));
            Assert.Contains(refusal, error.Message);
        }
    }
}

namespace Battlegrid.Game;

/// <summary>
/// Places an army given as unit counts on a team's grid: the front row first, each row filled
/// from the middle outwards. Up to a full placement board an army keeps the board's width;
/// a larger army gets a grid about 1.6 columns wide per row, as large as it needs.
/// </summary>
internal static class ArmyLayout
{
    /// <summary>The most units one side can field in a simulated battle.</summary>
    public const int MaxUnitsPerSide = 20_000;

    /// <summary>Rows and columns of the grid an army of this many units is laid out on.</summary>
    public static (int Rows, int Columns) Shape(int units)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(units);
        int board = PlacementScene.GridRows * PlacementScene.GridColumns;
        int columns = units <= board
            ? PlacementScene.GridColumns
            : Math.Max(PlacementScene.GridColumns, (int)Math.Ceiling(Math.Sqrt(units * 1.6)));
        int rows = Math.Max(1, (units + columns - 1) / columns);
        return (rows, columns);
    }

    /// <summary>How many units the orders ask for, refusing more than a side can field.</summary>
    public static int Count(IReadOnlyList<ArmyOrder> orders, string team)
    {
        long total = orders.Sum(o => (long)o.Count);
        if (total > MaxUnitsPerSide)
        {
            throw new SimulationException($"{team}: {total} units are more than the {MaxUnitsPerSide} a side can field");
        }
        return (int)total;
    }

    /// <summary>The orders' units on a grid <paramref name="columns"/> wide (at least as wide as <see cref="Shape"/> asks), as many rows as they fill.</summary>
    public static List<CellProperties> Place(UnitCatalogue catalogue, IReadOnlyList<ArmyOrder> orders, bool naval, int columns, string team)
    {
        int total = Count(orders, team);
        columns = Math.Max(columns, Shape(total).Columns);
        int rows = Math.Max(1, (total + columns - 1) / columns);
        var army = new List<CellProperties>(total);
        using IEnumerator<(int Row, int Column)> cells = Cells(rows, columns).GetEnumerator();
        foreach (ArmyOrder order in orders)
        {
            CatalogueUnit unit = catalogue.Find(order.Unit, naval);
            for (int i = 0; i < order.Count; i++)
            {
                cells.MoveNext();
                army.Add(Cell(unit, cells.Current.Row, cells.Current.Column));
            }
        }
        return army;
    }

    /// <summary>A grid cell holding one unit of the catalogue, as the placement board hands it over.</summary>
    public static CellProperties Cell(CatalogueUnit unit, int row, int column) => new()
    {
        RowIndex = row,
        ColumnIndex = column,
        ObjIcon = unit.Icon,
        ObjPrice = unit.Price,
        xpAmount = unit.XP,
        ObjToSpawn = unit.Prefab,
    };

    /// <summary>The army a level suggests: its troop limit filled with the first (free) unit of the ground's first catalogue (soldiers, or ships at sea).</summary>
    public static ArmyOrder Suggestion(UnitCatalogue catalogue, bool naval, int troopLimit)
    {
        string family = UnitCatalogue.StarterFamily(naval);
        CatalogueUnit first = catalogue.Families[family].FirstOrDefault()
            ?? throw new SimulationException($"Team A cannot be fielded: the level's army is made of the first unit of the {family} catalogue, which holds none{catalogue.Problems(naval)}");
        return new ArmyOrder(first.Name, troopLimit);
    }

    /// <summary>Cells row by row from the front; within a row from the middle column outwards, alternating sides.</summary>
    public static IEnumerable<(int Row, int Column)> Cells(int rows, int columns)
    {
        for (int row = 0; row < rows; row++)
        {
            int middle = (columns - 1) / 2;
            for (int k = 0; k < columns; k++)
            {
                int offset = (k + 1) / 2;
                int column = k % 2 == 1 ? middle + offset : middle - offset;
                if (column < 0 || column >= columns)
                {
                    column = k % 2 == 1 ? middle - offset : middle + offset;
                }
                yield return (row, column);
            }
        }
    }
}

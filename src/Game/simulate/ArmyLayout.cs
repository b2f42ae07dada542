namespace Battlegrid.Game;

/// <summary>Places an army given as unit counts on a team's grid: the front row first, each row filled from the middle outwards.</summary>
internal static class ArmyLayout
{
    public static List<CellProperties> Place(UnitCatalogue catalogue, IReadOnlyList<ArmyOrder> orders, bool naval, int rows, int columns)
    {
        int total = orders.Sum(o => o.Count);
        if (total > rows * columns)
        {
            throw new SimulationException($"{total} units do not fit on the {rows} × {columns} grid of a team (at most {rows * columns})");
        }
        var army = new List<CellProperties>(total);
        IEnumerator<(int Row, int Column)> cells = Cells(rows, columns).GetEnumerator();
        foreach (ArmyOrder order in orders)
        {
            CatalogueUnit unit = catalogue.Find(order.Unit, naval);
            for (int i = 0; i < order.Count; i++)
            {
                cells.MoveNext();
                army.Add(new CellProperties
                {
                    RowIndex = cells.Current.Row,
                    ColumnIndex = cells.Current.Column,
                    ObjIcon = unit.Icon,
                    ObjPrice = unit.Price,
                    xpAmount = unit.XP,
                    ObjToSpawn = unit.Prefab,
                });
            }
        }
        return army;
    }

    /// <summary>The army a level suggests: its troop limit filled with the first (free) unit of the ground's catalogue.</summary>
    public static ArmyOrder Suggestion(UnitCatalogue catalogue, bool naval, int troopLimit)
    {
        CatalogueUnit first = catalogue.For(naval).FirstOrDefault() ?? throw new SimulationException("The catalogues hold no units; see the log");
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

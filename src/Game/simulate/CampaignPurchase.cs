namespace Battlegrid.Game;

/// <summary>
/// How the campaign runner buys its army, the way a plain player would: every place of the troop
/// limit is filled, and each place gets the dearest unit that is unlocked at the player's rank and
/// costs no more than an equal share of the coins still left (the coins left divided by the places
/// still empty); when no unlocked unit is that cheap, the cheapest unlocked unit, if the coins
/// cover it. Of units of the same price the first in catalogue order is taken (soldiers, zombies,
/// commandos on land). The dearest units stand in front.
/// </summary>
internal static class CampaignPurchase
{
    public static List<ArmyOrder> Choose(IEnumerable<CatalogueUnit> units, int troopLimit, int coins, Rank rank, out int spent)
    {
        spent = 0;
        List<CatalogueUnit> unlocked = units.Where(u => u.Prefab is not null && u.RequiredRank <= rank && u.Price >= 0).ToList();
        var bought = new List<CatalogueUnit>();
        int left = Math.Max(0, coins);
        for (int place = 0; place < troopLimit && unlocked.Count > 0; place++)
        {
            int share = left / (troopLimit - place);
            CatalogueUnit? unit = Dearest(unlocked.Where(u => u.Price <= share)) ?? Cheapest(unlocked.Where(u => u.Price <= left));
            if (unit is null)
            {
                break;
            }
            bought.Add(unit);
            left -= unit.Price;
            spent += unit.Price;
        }
        return bought
            .GroupBy(u => u)
            .OrderByDescending(g => g.Key.Price)
            .ThenBy(g => unlocked.IndexOf(g.Key))
            .Select(g => new ArmyOrder(g.Key.Name, g.Count()))
            .ToList();
    }

    private static CatalogueUnit? Dearest(IEnumerable<CatalogueUnit> units)
    {
        CatalogueUnit? best = null;
        foreach (CatalogueUnit unit in units)
        {
            if (best is null || unit.Price > best.Price)
            {
                best = unit;
            }
        }
        return best;
    }

    private static CatalogueUnit? Cheapest(IEnumerable<CatalogueUnit> units)
    {
        CatalogueUnit? best = null;
        foreach (CatalogueUnit unit in units)
        {
            if (best is null || unit.Price < best.Price)
            {
                best = unit;
            }
        }
        return best;
    }
}

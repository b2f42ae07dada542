namespace Battlegrid.Game.Tests.Simulate;

/// <summary>The campaign runner's buying rule on the game's own land and sea catalogues.</summary>
public sealed class CampaignPurchaseTests
{
    [Theory]
    // No coins: the troop limit filled with the free starter unit.
    [InlineData(false, 0, 5, Rank.One, "Rifleman ×5", 0)]
    // 150 coins over 4 places at rank Two: a share of 37 buys a Runner (30), then 40 a place buys Machine Gunners.
    [InlineData(false, 150, 4, Rank.Two, "Machine Gunner ×3, Runner ×1", 150)]
    // The same coins at rank One: Scouts (25) are the dearest unlocked unit within a share.
    [InlineData(false, 150, 4, Rank.One, "Scout ×4", 100)]
    // A share too small for any priced unit takes the free starter; the share rises as free places fill.
    [InlineData(false, 20, 5, Rank.Two, "Walker ×2, Rifleman ×3", 20)]
    // Units of the rank above stay locked, however many coins there are.
    [InlineData(true, 5000, 3, Rank.Three, "Missile Boat ×3", 360)]
    [InlineData(true, 5000, 3, Rank.Ten, "Battleship ×3", 3000)]
    // At sea 250 coins over 3 places at rank Four: 83 buys a Gunboat, then 95 another, then 130 a Missile Boat.
    [InlineData(true, 250, 3, Rank.Four, "Missile Boat ×1, Gunboat ×2", 240)]
    public void Each_place_gets_the_dearest_unlocked_unit_within_an_equal_share_of_the_coins_left(bool naval, int coins, int troops, Rank rank, string army, int cost)
    {
        using var context = new GameTestContext();
        UnitCatalogue catalogue = UnitCatalogue.Read(context.Engine.Resources);

        List<ArmyOrder> orders = CampaignPurchase.Choose(catalogue.For(naval), troops, coins, rank, out int spent);

        Assert.Equal(army, string.Join(", ", orders.Select(o => $"{o.Unit} ×{o.Count}")));
        Assert.Equal(cost, spent);
        Assert.Equal(troops, orders.Sum(o => o.Count));
    }
}

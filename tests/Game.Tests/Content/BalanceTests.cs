/*
 * Checks the balance by simulation, using the shipped catalogues and campaigns. PricedUnits turns
 * each catalogue entry with a price into a case, and the first theory sends that unit alone
 * against a group of starters. The second theory plays the land and the naval campaign from start
 * to finish and looks at the last battle.
 */
namespace Battlegrid.Game.Tests.Content;

/// <summary>
/// The shipped balance: a unit is worth its price in free starter units, and both campaigns are
/// won, level after level, by the campaign runner's buying rule with the default seed.
/// </summary>
public sealed class BalanceTests
{
    public static TheoryData<string, string, int> PricedUnits()
    {
        var data = new TheoryData<string, string, int>();
        foreach ((string family, _, _) in CatalogueFile.All)
        {
            foreach (CatalogueEntry entry in CatalogueFile.Load(family).Entries.Where(e => e.Price > 0))
            {
                data.Add(family, entry.Name, entry.Price);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(PricedUnits))]
    public void One_unit_beats_as_many_free_starter_units_as_its_price_buys_at_fifty_coins_each(string family, string name, int price)
    {
        bool naval = family == "Vehicles";
        // Rounds halves up and never goes below one opponent: 125 coins give 2.5 and so 3
        // starters, where the default rounding would give 2, and 20 coins give 0.4, which is
        // raised to 1.
        int starters = Math.Max(1, (int)Math.Round(price / 50.0, MidpointRounding.AwayFromZero));
        IReadOnlyList<SimulationResult> battles = BattleSeries.Run(new SimulationSettings
        {
            Naval = naval,
            Blue = [new ArmyOrder(name, 1)],
            Red = [new ArmyOrder(naval ? "Patrol Boat" : "Rifleman", starters)],
            Runs = 5,
            MaxSeconds = 600,
        });

        int won = battles.Count(b => b.Outcome == SimulationResult.Victory);
        // One battle in five may be lost or left undecided, so a single unlucky run does not fail
        // the unit.
        Assert.True(won >= 4, $"{name} ({price} coins) beat {starters} starter units in {won} of 5 battles");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_buying_rule_passes_every_level_of_the_campaign_with_the_default_seed(bool naval)
    {
        CampaignResult played = CampaignRun.Play(new CampaignSettings { Naval = naval });

        CampaignBattle last = played.Battles[^1];
        Assert.True(played.Passed, $"level {played.FailedLevel} of {played.Levels} not passed: {string.Join("; ", played.Battles.Select(b => $"{b.Level}/{b.Try} {b.Outcome}"))}");
        // The campaign has to end on a victory at its highest level, so the run cannot count as
        // passed after stopping early.
        Assert.Equal((played.Levels, SimulationResult.Victory), (last.Level, last.Outcome));
    }
}

/*
 * Checks the shipped campaign files against the unit catalogues and the rank ladder, without
 * fighting a battle. Read turns a campaign's JSON into Level records, and Units indexes the
 * catalogues its enemies may come from. The theories then check that each level is well formed,
 * that the first one is easy, and that the rewards raise the player's rank in time for the enemies
 * and units to come.
 */
using System.Text.Json;

namespace Battlegrid.Game.Tests.Content;

public sealed class CampaignTests
{
    /// <summary>
    /// The grid an enemy army stands on. Rows and columns count from 0, and its 8 × 12 = 96 cells
    /// also cap the size of an army.
    /// </summary>
    private const int Rows = 8;
    private const int Columns = 12;

    /// <summary>
    /// Pairs each campaign with the only families its enemies may belong to; a unit of another
    /// family fails the lookup.
    /// </summary>
    public static TheoryData<string, string[]> Campaigns => new()
    {
        { "LandCampaign", ["Soldiers", "Zombies", "Commandos"] },
        { "NavalCampaign", ["Vehicles"] },
    };

    private sealed record Enemy(string Family, string Name, int Row, int Column);

    private sealed record Level(int Restriction, Enemy[] Enemy, int Coins, int XP);

    /// <summary>
    /// GetProperty throws when a property is missing, so an incomplete level fails here instead of
    /// passing as zero.
    /// </summary>
    private static Level[] Read(string campaign)
    {
        using JsonDocument document = JsonDocument.Parse(File.ReadAllText(Path.Combine(CatalogueFile.DataRoot, "Levels", campaign + ".json")));
        return document.RootElement.GetProperty("Levels").EnumerateArray().Select(level => new Level(
            level.GetProperty("Restriction").GetInt32(),
            level.GetProperty("Enemy").EnumerateArray().Select(e => new Enemy(
                e.GetProperty("Family").GetString()!, e.GetProperty("Name").GetString()!, e.GetProperty("Row").GetInt32(), e.GetProperty("Column").GetInt32())).ToArray(),
            level.GetProperty("Reward").GetProperty("Coins").GetInt32(),
            level.GetProperty("Reward").GetProperty("XP").GetInt32())).ToArray();
    }

    /// <summary>
    /// Keyed by family and name together, so two families may share a unit name. A name repeated
    /// within one family makes ToDictionary throw.
    /// </summary>
    private static Dictionary<(string Family, string Name), CatalogueEntry> Units(string[] families) =>
        families.SelectMany(f => CatalogueFile.Load(f).Entries.Select(u => (Key: (f, u.Name), Unit: u))).ToDictionary(x => x.Key, x => x.Unit);

    [Theory]
    [MemberData(nameof(Campaigns))]
    public void Every_level_has_a_troop_limit_a_reward_and_an_enemy_army_of_catalogued_units_on_distinct_cells(string campaign, string[] families)
    {
        Dictionary<(string, string), CatalogueEntry> units = Units(families);
        Level[] levels = Read(campaign);

        Assert.NotEmpty(levels);
        for (int n = 0; n < levels.Length; n++)
        {
            Level level = levels[n];
            string at = $"{campaign} level {n + 1}";
            Assert.True(level.Restriction >= 1 && level.Coins >= 0 && level.XP >= 0, at);
            Assert.InRange(level.Enemy.Length, 1, Rows * Columns);
            Assert.All(level.Enemy, e =>
            {
                Assert.True(units.ContainsKey((e.Family, e.Name)), $"{at}: no {e.Family} unit '{e.Name}'");
                Assert.True(e.Row is >= 0 and < Rows && e.Column is >= 0 and < Columns, $"{at}: {e.Name} on ({e.Row}, {e.Column})");
            });
            // Five enemies on four different cells give 5 against 4, so a shared cell fails.
            Assert.Equal(level.Enemy.Length, level.Enemy.Select(e => (e.Row, e.Column)).Distinct().Count());
        }
    }

    [Theory]
    [MemberData(nameof(Campaigns))]
    public void The_first_level_is_won_with_free_units_against_fewer_of_the_cheapest_unit(string campaign, string[] families)
    {
        Dictionary<(string Family, string Name), CatalogueEntry> units = Units(families);
        CatalogueEntry cheapest = units.Values.MinBy(u => u.Price)!;
        Level first = Read(campaign)[0];

        Assert.Equal((0, Rank.One), (cheapest.Price, cheapest.Rank));
        // CatalogueEntry is a record, so this compares all of its values, not references.
        Assert.All(first.Enemy, e => Assert.Equal(cheapest, units[(e.Family, e.Name)]));
        Assert.True(first.Restriction >= first.Enemy.Length, $"{first.Restriction} troops against {first.Enemy.Length}");
    }

    [Theory]
    [MemberData(nameof(Campaigns))]
    public void Level_rewards_alone_climb_the_rank_ladder_to_every_unit_before_the_last_level_and_no_enemy_outranks_the_player(string campaign, string[] families)
    {
        int[] reach = RankThresholds();
        Dictionary<(string Family, string Name), CatalogueEntry> units = Units(families);
        Level[] levels = Read(campaign);
        int xp = 0;
        for (int n = 0; n < levels.Length; n++)
        {
            // Counts the thresholds reached and steps back by one. With thresholds 0, 100 and 250,
            // 120 experience reaches two of them, which gives the second rank. This needs Rank
            // values that run from 0 without gaps.
            Rank player = (Rank)reach.Count(need => xp >= need) - 1;
            Assert.All(levels[n].Enemy, e => Assert.True(units[(e.Family, e.Name)].Rank <= player, $"{campaign} level {n + 1}: {e.Name} needs {units[(e.Family, e.Name)].Rank}, the player has {player}"));
            // At the last level the player must already hold the highest rank any unit asks for,
            // since that level's own reward would come too late.
            if (n == levels.Length - 1)
            {
                Assert.Equal(units.Values.Max(u => u.Rank), player);
            }
            // Added after the checks, so a reward counts only from the next level on.
            xp += levels[n].XP;
        }
    }

    /// <summary>The total experience that reaches each rank, from the game's own ladder.</summary>
    private static int[] RankThresholds()
    {
        using JsonDocument document = JsonDocument.Parse(File.ReadAllText(Path.Combine(CatalogueFile.DataRoot, "Managers", "XPManager.json")));
        JsonElement[] steps = document.RootElement.GetProperty("components").GetProperty("XPManager").GetProperty("RankLevels").EnumerateArray().ToArray();
        // The steps must list the ranks in enum order, because a position in the result is later
        // read as a rank.
        Assert.Equal(Enum.GetNames<Rank>(), steps.Select(s => s.GetProperty("LevelRank").GetString()));
        var reach = new int[steps.Length];
        // Starts at 1, so the first rank needs nothing and its RequiredXP is not used. Later steps
        // add up: 100 and then 150 give 0, 100, 250.
        for (int k = 1; k < steps.Length; k++)
        {
            reach[k] = reach[k - 1] + steps[k].GetProperty("RequiredXP").GetInt32();
        }
        return reach;
    }
}

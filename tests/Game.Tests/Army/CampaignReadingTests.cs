/*
 * Feeds small JSON campaigns to CampaignReader.Parse together with hand-built catalogues, so a
 * test decides which units exist and which have a template. The GameTestContext supplies the
 * template resources and the log in which errors are looked up.
 */
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Army;

/// <summary>A campaign file's enemy armies, looked up in the catalogues.</summary>
public sealed class CampaignReadingTests : IDisposable
{
    private readonly GameTestContext context = new();

    public void Dispose() => context.Dispose();

    /// <summary>
    /// Fills in just the soldiers but gives all four families a key, so a lookup by family finds an
    /// empty list and not a missing entry. Keys compare ordinally, so case matters.
    /// </summary>
    private Dictionary<string, List<CatalogueUnit>> Catalogues(params CatalogueUnit[] soldiers) => new(StringComparer.Ordinal)
    {
        [CatalogueReader.Soldiers] = [.. soldiers],
        [CatalogueReader.Zombies] = [],
        [CatalogueReader.Commandos] = [],
        [CatalogueReader.Vehicles] = [],
    };

    /// <summary>
    /// The template is the Rifleman's whatever the name. Without it the unit is still in the
    /// catalogue, which is a different case from a name that is not found there.
    /// </summary>
    private CatalogueUnit Unit(string name, bool withTemplate) =>
        new(0, "0", name, null, 0, 5, withTemplate ? context.Engine.Resources.LoadTemplate("Database/Infantry/0/Prefab/Rifleman") : null, Rank.One);

    [Fact]
    public void An_enemy_whose_unit_has_no_template_is_left_out_with_an_error_so_the_level_can_be_won()
    {
        var file = new TextDocument("Levels/Test", "Test.json", """
            {"Levels": [{"Restriction": 5, "Enemy": [
              {"Family": "Soldiers", "Name": "Rifleman", "Row": 0, "Column": 4},
              {"Family": "Soldiers", "Name": "Ghost", "Row": 0, "Column": 5},
              {"Family": "Soldiers", "Name": "Rifleman", "Row": 0, "Column": 6}
            ]}]}
            """);

        CampaignReader.Campaign campaign = CampaignReader.Parse(file, Catalogues(Unit("Rifleman", true), Unit("Ghost", false)), 8, 12, context.Log);

        List<CellProperties> army = Assert.Single(campaign.Levels).TeamB;
        // Ghost in column 5 is dropped and its neighbours keep their own columns, 4 and 6.
        Assert.Equal([4, 6], army.Select(c => c.ColumnIndex));
        Assert.All(army, c => Assert.NotNull(c.ObjToSpawn));
        // Enemies are numbered from 1 in the message, so Ghost is enemy 2. Only the start and the
        // end are matched, which leaves the wording of the reason free.
        Assert.Contains(context.Log.Entries, e => e.Level == LogLevel.Error
            && e.Text.StartsWith("Campaign 'Levels/Test', level 1, enemy 2 (\"Ghost\") cannot appear", StringComparison.Ordinal)
            && e.Text.EndsWith("it is left out", StringComparison.Ordinal));
    }

    [Fact]
    public void A_name_with_a_line_break_is_quoted_on_one_line_in_the_error()
    {
        // In a raw string the backslash and n stay two characters; the JSON parser turns them into
        // a real line break, so the name being looked up spans two lines.
        var file = new TextDocument("Levels/Test", "Test.json", """
            {"Levels": [{"Restriction": 5, "Enemy": [{"Family": "Soldiers", "Name": "Rifle\nman", "Row": 0, "Column": 4}]}]}
            """);

        CampaignReader.Parse(file, Catalogues(Unit("Rifleman", true)), 8, 12, context.Log);

        LogEntry error = Assert.Single(context.Log.Entries, e => e.Level == LogLevel.Error);
        // The error has to show the break as a visible backslash and n, or one log entry would
        // spread over two lines.
        Assert.Contains("there is no Soldiers unit named \"Rifle\\nman\"", error.Text);
        Assert.DoesNotContain('\n', error.Text);
    }
}

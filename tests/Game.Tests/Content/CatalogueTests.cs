/*
 * Checks the shipped unit catalogues and the icon and model behind each entry. The first tests
 * work on the entries alone: order, prices, experience and the free starters. The others load
 * assets through a GameTestContext, build the model and examine its size and team colours, with
 * Bounds measuring the model in world space.
 */
using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Content;

public sealed class CatalogueTests
{
    public static TheoryData<string> Families => new(CatalogueFile.All.Select(f => f.Family));

    [Theory]
    [MemberData(nameof(Families))]
    public void A_catalogue_reads_cleanly_with_unique_units_that_cost_and_teach_more_as_their_rank_rises(string family)
    {
        CatalogueFile catalogue = CatalogueFile.Load(family);
        IReadOnlyList<CatalogueEntry> units = catalogue.Entries;

        Assert.True(units.Count >= 6, $"{family} has only {units.Count} units");
        Assert.Equal(units.Count, units.Select(u => u.Index).Distinct().Count());
        Assert.Equal(units.Count, units.Select(u => u.Name).Distinct().Count());
        Assert.Equal(Rank.One, units.Min(u => u.Rank));
        Assert.Equal(Rank.Ten, units.Max(u => u.Rank));
        // In the order of the buttons, and in the order of the ranks, each unit is dearer and worth more experience.
        CatalogueEntry[] byRank = units.OrderBy(u => u.Rank).ThenBy(u => u.Index).ToArray();
        // Sorting by rank must leave the button order unchanged. If index 2 needed a higher rank
        // than index 3, the two would swap places here and the names would differ.
        Assert.Equal(units.OrderBy(u => u.Index).Select(u => u.Name), byRank.Select(u => u.Name));
        for (int i = 1; i < byRank.Length; i++)
        {
            Assert.True(byRank[i].Price > byRank[i - 1].Price, $"{byRank[i].Name} costs no more than {byRank[i - 1].Name}");
            Assert.True(byRank[i].Xp > byRank[i - 1].Xp, $"{byRank[i].Name} is worth no more experience than {byRank[i - 1].Name}");
        }
        // Together with the strict rise above, a lowest price of 0 or more means that only the
        // first unit can be free.
        Assert.All(units, u => Assert.True(u.Price >= 0 && u.Xp > 0, $"{u.Name}: price {u.Price}, xp {u.Xp}"));
    }

    [Theory]
    [InlineData("Soldiers")]
    [InlineData("Vehicles")]
    public void The_first_unit_of_the_land_and_the_naval_list_is_free_from_the_first_rank(string family)
    {
        // Entries keep the order of the document, so the free unit must be written first as well
        // as carry index 0.
        CatalogueEntry first = CatalogueFile.Load(family).Entries[0];

        Assert.Equal((0, 0, Rank.One), (first.Index, first.Price, first.Rank));
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void Every_unit_has_an_icon_and_a_small_team_coloured_model_of_its_size(string family)
    {
        CatalogueFile catalogue = CatalogueFile.Load(family);
        bool naval = family == "Vehicles";
        foreach (CatalogueEntry unit in catalogue.Entries)
        {
            // A new context for each unit keeps the log to that unit's own errors, and it is
            // disposed before the next unit loads.
            using var context = new GameTestContext();
            Sprite? icon = context.Engine.Resources.LoadSprite(catalogue.IconPath(unit));
            Template? template = context.Engine.Resources.LoadTemplate(catalogue.TemplatePath(unit));
            string[] errors = context.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToArray();
            Assert.True(icon is not null && template is not null && errors.Length == 0, $"{unit.Name}: {string.Join(" | ", errors)}");
            Assert.True(icon!.Width == icon.Height && icon.Width >= 96, $"{unit.Name}: icon {icon.Width}x{icon.Height}");

            SceneObject model = context.Engine.Instantiate(template!);
            List<MeshRenderer> renderers = model.GetComponentsInChildren<MeshRenderer>();
            Assert.InRange(renderers.Count, 3, 8);
            (Vector3 min, Vector3 max) = Bounds(renderers);
            Vector3 size = max - min;
            if (naval)
            {
                // A ship lies along Z and must be more than 2.5 times as long as it is wide: one
                // 10 units long has to be less than 4 wide.
                Assert.True(size.Z is >= 6f and <= 20.5f && size.Z > 2.5f * size.X, $"{unit.Name}: {size}");
            }
            else
            {
                // Land units are measured by height, and their lowest point must be within 0.05 of
                // the ground they are placed on.
                Assert.True(size.Y is >= 1.4f and <= 3.2f && MathF.Abs(min.Y) < 0.05f, $"{unit.Name}: from {min.Y} to {max.Y}");
            }

            TeamColour team = Assert.IsType<TeamColour>(model.GetComponent<TeamColour>());
            Assert.NotEmpty(team.TeamParts);
            // A path that finds no child, or a child without a renderer, is dropped by OfType. The
            // count comparison on the next line then reveals it.
            MeshRenderer[] parts = team.TeamParts.Select(p => model.Transform.Find(p)?.Object.GetComponent<MeshRenderer>()).OfType<MeshRenderer>().ToArray();
            Assert.Equal(team.TeamParts.Length, parts.Length);
            MeshRenderer[] others = renderers.Except(parts).ToArray();
            // Taken before any team is applied, so a change to a part outside TeamParts shows up
            // after either tag.
            Color[] otherColours = others.Select(r => r.Color).ToArray();
            // Both tags go onto the same model in turn, so the second pass also shows that a team
            // colour replaces an earlier one.
            foreach ((string tag, string hex) in new[] { ("TeamA", "#2F6FE0"), ("TeamB", "#D8363A") })
            {
                team.ApplyTeam(tag);
                Assert.All(parts, r => Assert.Equal(Color.FromHex(hex), r.Color));
                Assert.Equal(otherColours, others.Select(r => r.Color));
            }
        }
    }

    [Fact]
    public void An_unknown_tag_leaves_the_team_parts_as_they_are()
    {
        using var context = new GameTestContext();
        CatalogueFile soldiers = CatalogueFile.Load("Soldiers");
        SceneObject model = context.Engine.Instantiate(context.Engine.Resources.LoadTemplate(soldiers.TemplatePath(soldiers.Entries[0]))!);
        TeamColour team = model.GetComponent<TeamColour>()!;
        MeshRenderer body = model.Transform.Find(team.TeamParts[0])!.Object.GetComponent<MeshRenderer>()!;
        // Gives the body a known team colour first, so that an unknown tag that reset or
        // recoloured it would be noticed.
        team.ApplyTeam("TeamB");

        team.ApplyTeam("Neutral");

        Assert.Equal(Color.FromHex("#D8363A"), body.Color);
    }

    private static (Vector3 Min, Vector3 Max) Bounds(IEnumerable<MeshRenderer> renderers)
    {
        // Starts with the limits reversed, so the first corner replaces both. With no renderers
        // the box would come back reversed; the caller has already made sure of at least three.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (MeshRenderer renderer in renderers)
        {
            MeshBounds b = renderer.Mesh.Bounds;
            for (int corner = 0; corner < 8; corner++)
            {
                // Each bit of the number picks the low or high side of one axis: corner 5 is
                // binary 101, which gives the highest X, the lowest Y and the highest Z.
                var local = new Vector3((corner & 1) == 0 ? b.Min.X : b.Max.X, (corner & 2) == 0 ? b.Min.Y : b.Max.Y, (corner & 4) == 0 ? b.Min.Z : b.Max.Z);
                // All eight corners are transformed, because in a rotated part the local lowest
                // and highest corners need not be the extremes in the world.
                Vector3 world = renderer.Transform.TransformPoint(local);
                min = Vector3.Min(min, world);
                max = Vector3.Max(max, world);
            }
        }
        return (min, max);
    }
}

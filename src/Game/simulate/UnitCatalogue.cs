using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>Every unit of the four catalogues, found by name for armies given on the command line.</summary>
internal sealed class UnitCatalogue
{
    private static readonly (string Family, string Document)[] Documents =
    [
        (CatalogueReader.Soldiers, PlacementScene.SoldiersDocument),
        (CatalogueReader.Zombies, PlacementScene.ZombiesDocument),
        (CatalogueReader.Commandos, PlacementScene.CommandosDocument),
        (CatalogueReader.Vehicles, PlacementScene.ShipsDocument),
    ];

    private readonly Dictionary<string, List<string>> problems;

    private UnitCatalogue(Dictionary<string, List<CatalogueUnit>> families, Dictionary<string, List<string>> problems)
    {
        Families = families;
        this.problems = problems;
    }

    /// <summary>Family name → its units, in catalogue order, as the campaigns look them up.</summary>
    public Dictionary<string, List<CatalogueUnit>> Families { get; }

    public static UnitCatalogue Read(ResourceStore resources)
    {
        var families = new Dictionary<string, List<CatalogueUnit>>(StringComparer.Ordinal);
        var problems = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach ((string family, string document) in Documents)
        {
            var found = new List<string>();
            families[family] = CatalogueReader.Read(resources.LoadText(document), family, resources, problems: found);
            problems[family] = found;
        }
        return new UnitCatalogue(families, problems);
    }

    /// <summary>The family whose first unit is the free starter unit of this kind of ground.</summary>
    public static string StarterFamily(bool naval) => naval ? CatalogueReader.Vehicles : CatalogueReader.Soldiers;

    /// <summary>The units that fight on this kind of ground: ships at sea, soldiers, zombies and commandos on land.</summary>
    public IEnumerable<CatalogueUnit> For(bool naval) => naval
        ? Families[CatalogueReader.Vehicles]
        : Families[CatalogueReader.Soldiers].Concat(Families[CatalogueReader.Zombies]).Concat(Families[CatalogueReader.Commandos]);

    /// <summary>
    /// What went wrong reading the catalogues of this kind of ground (the first error of each
    /// catalogue that had one), as "; " and the errors, or an empty text when they read cleanly.
    /// </summary>
    public string Problems(bool naval)
    {
        IEnumerable<string> families = naval ? [CatalogueReader.Vehicles] : [CatalogueReader.Soldiers, CatalogueReader.Zombies, CatalogueReader.Commandos];
        string[] first = families.Select(f => problems[f]).Where(p => p.Count > 0).Select(p => p.Count == 1 ? p[0] : $"{p[0]} (and {p.Count - 1} more)").ToArray();
        return first.Length == 0 ? string.Empty : "; the catalogues are faulty: " + string.Join("; ", first);
    }

    /// <summary>The unit of this name (in any case); refused when there is none or it has no unit template to create it from.</summary>
    public CatalogueUnit Find(string name, bool naval)
    {
        CatalogueUnit? unit = For(naval).FirstOrDefault(u => string.Equals(u.Name, name, StringComparison.OrdinalIgnoreCase));
        if (unit is null)
        {
            string known = string.Join(", ", For(naval).Select(u => LogText.OneLine(u.Name, LogText.NameLength)));
            throw new SimulationException($"There is no {(naval ? "ship" : "land unit")} named {LogText.Quote(name)}; choose from: {known}{Problems(naval)}");
        }
        if (unit.Prefab is null)
        {
            throw new SimulationException($"{LogText.Quote(unit.Name)} cannot be fielded: {unit.Entry} {unit.Unfit ?? "has no unit template"}");
        }
        return unit;
    }
}

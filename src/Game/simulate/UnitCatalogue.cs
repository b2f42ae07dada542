using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>Every unit of the four catalogues, found by name for armies given on the command line.</summary>
internal sealed class UnitCatalogue
{
    private UnitCatalogue(Dictionary<string, List<CatalogueUnit>> families) => Families = families;

    /// <summary>Family name → its units, in catalogue order, as the campaigns look them up.</summary>
    public Dictionary<string, List<CatalogueUnit>> Families { get; }

    public static UnitCatalogue Read(ResourceStore resources) => new(new Dictionary<string, List<CatalogueUnit>>(StringComparer.Ordinal)
    {
        [CatalogueReader.Soldiers] = CatalogueReader.Read(resources.LoadText(PlacementScene.SoldiersDocument), CatalogueReader.Soldiers, resources),
        [CatalogueReader.Zombies] = CatalogueReader.Read(resources.LoadText(PlacementScene.ZombiesDocument), CatalogueReader.Zombies, resources),
        [CatalogueReader.Commandos] = CatalogueReader.Read(resources.LoadText(PlacementScene.CommandosDocument), CatalogueReader.Commandos, resources),
        [CatalogueReader.Vehicles] = CatalogueReader.Read(resources.LoadText(PlacementScene.ShipsDocument), CatalogueReader.Vehicles, resources),
    });

    /// <summary>The units that fight on this kind of ground: ships at sea, soldiers, zombies and commandos on land.</summary>
    public IEnumerable<CatalogueUnit> For(bool naval) => naval
        ? Families[CatalogueReader.Vehicles]
        : Families[CatalogueReader.Soldiers].Concat(Families[CatalogueReader.Zombies]).Concat(Families[CatalogueReader.Commandos]);

    public CatalogueUnit Find(string name, bool naval)
    {
        CatalogueUnit? unit = For(naval).FirstOrDefault(u => string.Equals(u.Name, name, StringComparison.OrdinalIgnoreCase));
        if (unit is not null)
        {
            return unit;
        }
        string known = string.Join(", ", For(naval).Select(u => u.Name));
        throw new SimulationException($"There is no {(naval ? "ship" : "land unit")} named {LogText.Quote(name)}; choose from: {known}");
    }
}

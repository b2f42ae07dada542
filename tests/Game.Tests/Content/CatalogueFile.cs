using System.Globalization;
using System.Xml;

namespace Battlegrid.Game.Tests.Content;

/// <summary>
/// Reads a shipped unit catalogue the way the placement board does: the last top-level node is the
/// catalogue, every child of it is an entry element, and each entry's first "index", "name",
/// "price", "xp" and "rank" children give its values. Anything the board would stop at throws.
/// </summary>
internal sealed class CatalogueFile
{
    public static readonly string DataRoot = Path.Combine(AppContext.BaseDirectory, "data");

    /// <summary>The catalogue documents with the asset folder of their family and whether they are the naval list.</summary>
    public static readonly (string Family, string File, string Folder)[] All =
    [
        ("Soldiers", "Soldiers.xml", "Database/Infantry/"),
        ("Zombies", "Zombies.xml", "Database/Zombie/"),
        ("Commandos", "Commandos.xml", "Database/Commando/"),
        ("Vehicles", "Ships.xml", "Database/Vehicles/"),
    ];

    private CatalogueFile(string family, string folder, List<CatalogueEntry> entries)
    {
        Family = family;
        Folder = folder;
        Entries = entries;
    }

    public string Family { get; }

    public string Folder { get; }

    public IReadOnlyList<CatalogueEntry> Entries { get; }

    public static CatalogueFile Load(string family)
    {
        (string _, string file, string folder) = All.Single(f => f.Family == family);
        var document = new XmlDocument();
        document.Load(Path.Combine(DataRoot, "Database", file));
        XmlNode catalogue = document.LastChild ?? throw new InvalidDataException($"{file}: no catalogue element");
        var entries = new List<CatalogueEntry>();
        foreach (XmlNode node in catalogue.ChildNodes)
        {
            if (node is not XmlElement entry)
            {
                throw new InvalidDataException($"{file}: entry {entries.Count} is a {node.NodeType}, not an element");
            }
            string Text(string child) =>
                entry[child]?.InnerText ?? throw new InvalidDataException($"{file}: entry {entries.Count} has no '{child}'");
            int Number(string child) =>
                int.TryParse(Text(child).Trim(), NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)
                    ? value
                    : throw new InvalidDataException($"{file}: entry {entries.Count} has '{child}' '{Text(child)}', not a number");
            string rankText = Text("rank");
            bool named = Enum.GetNames<Rank>().Contains(rankText, StringComparer.Ordinal);
            if (!named)
            {
                throw new InvalidDataException($"{file}: entry {entries.Count} has rank '{rankText}', not a rank name");
            }
            entries.Add(new CatalogueEntry(Text("index"), Number("index"), Text("name"), Number("price"), Number("xp"), Enum.Parse<Rank>(rankText)));
        }
        return new CatalogueFile(family, folder, entries);
    }

    public string IconPath(CatalogueEntry entry) => Folder + entry.IndexText + "/Icon/" + entry.Name;

    public string TemplatePath(CatalogueEntry entry) => Folder + entry.IndexText + "/Prefab/" + entry.Name;
}

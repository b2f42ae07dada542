using System.Globalization;
using System.Xml;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// Reads a unit catalogue document: the last top-level node is the catalogue, every child of it is
/// one unit with "index", "name", "price", "xp" and "rank" elements. A content error (a comment
/// between entries, a missing element, a number that is not a whole number, an unknown rank) stops
/// the reading at that entry with an error line; the units before it are kept. Missing icons and
/// templates leave their field empty.
/// </summary>
internal static class CatalogueReader
{
    public const string Soldiers = "Soldiers";
    public const string Vehicles = "Vehicles";
    public const string Zombies = "Zombies";
    public const string Commandos = "Commandos";

    private static readonly string[] SpriteExtensions = [".png"];
    private static readonly string[] TemplateExtensions = [".json"];

    /// <summary>The resource folder of a family, or null for an identifier that names none.</summary>
    public static string? FolderOf(string identifier) => identifier switch
    {
        Soldiers => "Database/Infantry/",
        Vehicles => "Database/Vehicles/",
        Zombies => "Database/Zombie/",
        Commandos => "Database/Commando/",
        _ => null,
    };

    public static string IconPath(string folder, string indexText, string name) => folder + indexText + "/Icon/" + name;

    public static string PrefabPath(string folder, string indexText, string name) => folder + indexText + "/Prefab/" + name;

    /// <summary>
    /// The units of the document in document order. An identifier of no family still has its
    /// entries read (and their problems reported) but yields nothing. With
    /// <paramref name="report"/> false the problems are left to the reader who reports them.
    /// </summary>
    public static List<CatalogueUnit> Read(TextDocument? file, string identifier, ResourceStore resources, bool report = true)
    {
        Action<string> error = report ? Log.Error : static _ => { };
        Action<string> warning = report ? Log.Warning : static _ => { };
        var units = new List<CatalogueUnit>();
        if (file is null)
        {
            error($"The \"{identifier}\" catalogue document is missing; no {identifier} units can be chosen");
            return units;
        }
        XmlNode? catalogue = CatalogueElement(file, error);
        if (catalogue is null)
        {
            return units;
        }
        string? folder = FolderOf(identifier);
        for (int i = 0; i < catalogue.ChildNodes.Count; i++)
        {
            XmlNode entry = catalogue.ChildNodes[i]!;
            string where = $"Catalogue '{file.Path}', entry {i + 1}";
            string stop = $"; reading stops here with {units.Count} {identifier} units read";
            if (entry.NodeType != XmlNodeType.Element)
            {
                error($"{where} is a {Describe(entry)}, not a unit element{stop}");
                return units;
            }
            // White space around the index and the rank (a pretty-printed document) is ignored as it is
            // around the numbers; the index keeps its digits as written ("07") for the asset paths.
            string? indexText = TrimSpace(ChildText(entry, "index"));
            string? name = ChildText(entry, "name");
            string? priceText = ChildText(entry, "price");
            string? xpText = ChildText(entry, "xp");
            string? rankText = TrimSpace(ChildText(entry, "rank"));
            if (!TryParseRank(rankText, out Rank rank))
            {
                error($"{where}: rank {Quote(rankText)} names no rank (One to Ten, exact case){stop}");
                return units;
            }
            if (folder is null)
            {
                continue;
            }
            if (name is null)
            {
                error($"{where} has no \"name\" element{stop}");
                return units;
            }
            if (!TryParseWhole(indexText, out int index) || index < 0)
            {
                error($"{where} ({name}): index {Quote(indexText)} is not a whole number of zero or more{stop}");
                return units;
            }
            if (!TryParseWhole(priceText, out int price) || price < 0)
            {
                error($"{where} ({name}): price {Quote(priceText)} is not a whole number of zero or more{stop}");
                return units;
            }
            if (!TryParseWhole(xpText, out int xp) || xp < 0)
            {
                error($"{where} ({name}): xp {Quote(xpText)} is not a whole number of zero or more{stop}");
                return units;
            }
            Sprite? icon = LoadIcon(resources, warning, IconPath(folder, indexText!, name), name);
            Template? prefab = LoadPrefab(resources, warning, PrefabPath(folder, indexText!, name), name);
            units.Add(new CatalogueUnit(index, indexText!, name, icon, price, xp, prefab, rank));
        }
        return units;
    }

    private static XmlNode? CatalogueElement(TextDocument file, Action<string> error)
    {
        var document = new XmlDocument { PreserveWhitespace = false, XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(file.Text), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            document.Load(reader);
        }
        catch (XmlException ex)
        {
            error($"Catalogue '{file.Path}' is not readable XML: {ex.Message}; no units read from it");
            return null;
        }
        XmlNode? last = document.LastChild;
        if (last is null || last.NodeType != XmlNodeType.Element)
        {
            error($"Catalogue '{file.Path}' does not end with its catalogue element (the last node is a {(last is null ? "nothing" : Describe(last))}); no units read from it");
            return null;
        }
        return last;
    }

    /// <summary>The text of the first child element of exactly this name, or null when there is none.</summary>
    private static string? ChildText(XmlNode entry, string name)
    {
        foreach (XmlNode child in entry.ChildNodes)
        {
            if (child.NodeType == XmlNodeType.Element && string.Equals(child.Name, name, StringComparison.Ordinal))
            {
                return child.InnerText;
            }
        }
        return null;
    }

    /// <summary>The white space a whole number may have around it (space, tab, line breaks), taken off both ends.</summary>
    private static string? TrimSpace(string? text) => text?.Trim(' ', '\t', '\n', '\v', '\f', '\r');

    private static bool TryParseRank(string? text, out Rank rank)
    {
        rank = Rank.One;
        // Only the enumerator names count: "3" or "three" are not ranks of the document.
        if (text is null || !Enum.GetNames<Rank>().Contains(text, StringComparer.Ordinal))
        {
            return false;
        }
        rank = Enum.Parse<Rank>(text);
        return true;
    }

    private static bool TryParseWhole(string? text, out int value)
    {
        value = 0;
        return text is not null && int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    private static Sprite? LoadIcon(ResourceStore resources, Action<string> warning, string path, string name)
    {
        if (resources.Locate(path, SpriteExtensions) is null)
        {
            warning($"Unit '{name}' has no icon at '{path}'; its button shows no picture");
            return null;
        }
        return resources.LoadSprite(path);
    }

    private static Template? LoadPrefab(ResourceStore resources, Action<string> warning, string path, string name)
    {
        if (resources.Locate(path, TemplateExtensions) is null)
        {
            warning($"Unit '{name}' has no unit template at '{path}'; choosing it places nothing");
            return null;
        }
        return resources.LoadTemplate(path);
    }

    private static string Describe(XmlNode node) => node.NodeType switch
    {
        XmlNodeType.Comment => "comment",
        XmlNodeType.Text => "text",
        XmlNodeType.CDATA => "CDATA section",
        XmlNodeType.ProcessingInstruction => "processing instruction",
        XmlNodeType.XmlDeclaration => "XML declaration",
        _ => node.NodeType.ToString(),
    };

    private static string Quote(string? text) => text is null ? "(missing)" : "\"" + text + "\"";
}

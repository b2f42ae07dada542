using System.Globalization;
using System.Xml;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// Reads a unit catalogue document: the last top-level node is the catalogue, every child of it is
/// one unit with "index", "name", "price", "xp" and "rank" elements. A content error (a comment
/// between entries, a missing element, a number that is not a whole number, an unknown rank) stops
/// the reading at that entry with an error line; the units before it are kept. Missing icons and
/// templates leave their field empty. An index that an earlier entry already uses is reported as
/// an error (the two would share one asset folder) but the entry is still read.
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
    /// <paramref name="report"/> false the problems are left to the reader who reports them. The
    /// error lines (not the warnings) are also added to <paramref name="problems"/> when it is given.
    /// </summary>
    public static List<CatalogueUnit> Read(TextDocument? file, string identifier, ResourceStore resources, bool report = true, List<string>? problems = null)
    {
        Action<string> error = text =>
        {
            problems?.Add(text);
            if (report)
            {
                resources.Log.Error(text);
            }
        };
        Action<string> warning = report ? resources.Log.Warning : static _ => { };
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
        var indices = new Dictionary<int, string>();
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
            string named = $"{where} ({LogText.Quote(name)})";
            if (!TryParseWhole(indexText, out int index) || index < 0)
            {
                error($"{named}: index {Quote(indexText)} is not a whole number of zero or more{stop}");
                return units;
            }
            if (!TryParseWhole(priceText, out int price) || price < 0)
            {
                error($"{named}: price {Quote(priceText)} is not a whole number of zero or more{stop}");
                return units;
            }
            if (!TryParseWhole(xpText, out int xp) || xp < 0)
            {
                error($"{named}: xp {Quote(xpText)} is not a whole number of zero or more{stop}");
                return units;
            }
            if (indices.TryGetValue(index, out string? first))
            {
                error($"{named}: index {index} is already used by {first}; the two units share one asset folder");
            }
            else
            {
                indices[index] = $"entry {i + 1} ({LogText.Quote(name)})";
            }
            Sprite? icon = LoadIcon(resources, warning, IconPath(folder, indexText!, name), named);
            (Template? prefab, string? unfit) = LoadPrefab(resources, warning, PrefabPath(folder, indexText!, name), named);
            units.Add(new CatalogueUnit(index, indexText!, name, icon, price, xp, prefab, rank, named, unfit));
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
            error($"Catalogue '{file.Path}' is not readable XML: {LogText.OneLine(ex.Message)}; no units read from it");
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

    private static Sprite? LoadIcon(ResourceStore resources, Action<string> warning, string path, string entry)
    {
        if (resources.Locate(path, SpriteExtensions) is null)
        {
            warning($"{entry} has no icon at {LogText.QuotePath(path)}; its button shows no picture");
            return null;
        }
        return resources.LoadSprite(path);
    }

    /// <summary>The unit's template, or null and why not.</summary>
    private static (Template? Prefab, string? Unfit) LoadPrefab(ResourceStore resources, Action<string> warning, string path, string entry)
    {
        string shown = LogText.QuotePath(path);
        if (resources.Locate(path, TemplateExtensions) is null)
        {
            string missing = $"has no unit template at {shown}";
            warning($"{entry} {missing}; choosing it places nothing");
            return (null, missing);
        }
        Template? prefab = resources.LoadTemplate(path);
        if (prefab is not null)
        {
            return (prefab, null);
        }
        // The template's own problems were just logged; the first of them is the reason given.
        string prefix = $"Template '{path}'";
        LogEntry? reason = resources.Log.Entries.LastOrDefault(e => e.Level == LogLevel.Error && e.Text.StartsWith(prefix, StringComparison.Ordinal));
        warning($"{entry}: its unit template at {shown} does not load (see the error above); choosing it places nothing");
        return (null, $"has a unit template at {shown} that does not load{(reason is null ? string.Empty : ": " + reason.Text)}");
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

    private static string Quote(string? text) => text is null ? "(missing)" : LogText.Quote(text);
}

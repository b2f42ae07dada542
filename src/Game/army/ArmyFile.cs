using System.Text.Json;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// An army laid out by hand in a JSON file: <c>{"Units": [{"Name": "Rifleman", "Row": 0, "Column": 3}, ...]}</c>,
/// rows and columns counted from 0, row 0 the front. Every fault is reported with the file and the entry.
/// A file may also hold a second army, "TeamB" (a free-mode layout saved with both teams): Team B
/// takes it when the file is given for Team B. The placement board writes its layouts in this form.
/// </summary>
internal static partial class ArmyFile
{
    public const string UnitsList = "Units";
    public const string TeamBList = "TeamB";

    /// <summary>Rows and columns an army file may use (0 up to this, exclusive), so a typo cannot ask for a field of millions of cells.</summary>
    public const int MaxCoordinate = 1000;

    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>The file's units as the placement board would hand them over; for Team B (<paramref name="teamB"/>) the file's "TeamB" army when it has one.</summary>
    public static List<CellProperties> Place(string path, UnitCatalogue catalogue, bool naval, bool teamB = false)
    {
        (IReadOnlyList<ArmyFileEntry> units, IReadOnlyList<ArmyFileEntry>? second) = ReadBoth(path);
        IReadOnlyList<ArmyFileEntry> entries = teamB && second is { Count: > 0 } ? second : units;
        var army = new List<CellProperties>(entries.Count);
        foreach (ArmyFileEntry entry in entries)
        {
            CatalogueUnit unit;
            try
            {
                unit = catalogue.Find(entry.Name, naval);
            }
            catch (SimulationException ex)
            {
                throw new SimulationException($"{Where(path)}: entry {entry.Index}: {ex.Message}");
            }
            army.Add(ArmyLayout.Cell(unit, entry.Row, entry.Column));
        }
        return army;
    }

    /// <summary>Reads and checks the file: readable JSON, a "Units" list, each entry a name and a free cell.</summary>
    public static IReadOnlyList<ArmyFileEntry> Read(string path) => ReadBoth(path).Units;

    /// <summary>Reads and checks the file's "Units" list and, when it has one, its "TeamB" list (which may be empty).</summary>
    public static (IReadOnlyList<ArmyFileEntry> Units, IReadOnlyList<ArmyFileEntry>? TeamB) ReadBoth(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            string reason = ex switch
            {
                FileNotFoundException or DirectoryNotFoundException => "there is no such file",
                UnauthorizedAccessException => "access to it is denied",
                _ => LogText.OneLine(ex.Message),
            };
            throw new SimulationException($"{Where(path)}: the army file cannot be read: {reason}");
        }
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, Options);
        }
        catch (JsonException ex)
        {
            string where = ex.LineNumber is long line ? $" at line {line + 1}, position {(ex.BytePositionInLine ?? 0) + 1}" : "";
            throw new SimulationException($"{Where(path)}: the army file is not valid JSON{where}");
        }
        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !TryProperty(root, UnitsList, out JsonElement units) || units.ValueKind != JsonValueKind.Array)
            {
                throw new SimulationException($"{Where(path)}: the army file must be an object with a \"Units\" list");
            }
            if (units.GetArrayLength() == 0)
            {
                throw new SimulationException($"{Where(path)}: the \"Units\" list is empty");
            }
            IReadOnlyList<ArmyFileEntry> first = Entries(path, units, UnitsList);
            if (!TryProperty(root, TeamBList, out JsonElement second))
            {
                return (first, null);
            }
            if (second.ValueKind != JsonValueKind.Array)
            {
                throw new SimulationException($"{Where(path)}: \"TeamB\" must be a list of units");
            }
            return (first, Entries(path, second, TeamBList));
        }
    }

    /// <summary>One list's entries, each a name and a cell no other entry of the list stands on.</summary>
    private static List<ArmyFileEntry> Entries(string path, JsonElement units, string list)
    {
        string where = list == UnitsList ? Where(path) : $"{Where(path)}: \"{list}\"";
        int count = units.GetArrayLength();
        if (count > ArmyLayout.MaxUnitsPerSide)
        {
            throw new SimulationException($"{where}: {count} units are more than the {ArmyLayout.MaxUnitsPerSide} a side can field");
        }
        var entries = new List<ArmyFileEntry>(count);
        var taken = new Dictionary<(int Row, int Column), ArmyFileEntry>();
        int index = 0;
        foreach (JsonElement unit in units.EnumerateArray())
        {
            ArmyFileEntry entry = Entry(where, index++, unit);
            if (taken.TryGetValue((entry.Row, entry.Column), out ArmyFileEntry? first))
            {
                throw new SimulationException($"{where}: entry {entry.Index} ({LogText.Quote(entry.Name)}) stands on row {entry.Row}, column {entry.Column}, already taken by entry {first.Index} ({LogText.Quote(first.Name)})");
            }
            taken[(entry.Row, entry.Column)] = entry;
            entries.Add(entry);
        }
        return entries;
    }

    private static ArmyFileEntry Entry(string where, int index, JsonElement unit)
    {
        string at = $"{where}: entry {index}";
        if (unit.ValueKind != JsonValueKind.Object)
        {
            throw new SimulationException($"{at}: must be an object with \"Name\", \"Row\" and \"Column\"");
        }
        if (!TryProperty(unit, "Name", out JsonElement name) || name.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(name.GetString()))
        {
            throw new SimulationException($"{at}: \"Name\" must be a unit's name");
        }
        string unitName = name.GetString()!.Trim();
        return new ArmyFileEntry(index, unitName, Coordinate(unit, "Row", $"{at} ({LogText.Quote(unitName)})"), Coordinate(unit, "Column", $"{at} ({LogText.Quote(unitName)})"));
    }

    private static int Coordinate(JsonElement unit, string property, string at)
    {
        if (!TryProperty(unit, property, out JsonElement value) || value.ValueKind != JsonValueKind.Number
            || !value.TryGetInt32(out int number) || number < 0 || number >= MaxCoordinate)
        {
            throw new SimulationException($"{at}: \"{property}\" must be a whole number from 0 to {MaxCoordinate - 1}");
        }
        return number;
    }

    /// <summary>The file as it was given, quoted for a message of one line.</summary>
    private static string Where(string path) => LogText.QuotePath(path);

    /// <summary>A property by name, ignoring case ("Units" or "units").</summary>
    private static bool TryProperty(JsonElement element, string name, out JsonElement value)
    {
        foreach (JsonProperty property in element.EnumerateObject())
        {
            if (string.Equals(property.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                value = property.Value;
                return true;
            }
        }
        value = default;
        return false;
    }
}

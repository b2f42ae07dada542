using System.Text.Json;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// Reads a campaign file ("Levels/LandCampaign", "Levels/NavalCampaign"): per level its troop
/// limit and its enemy army, whose units are looked up by family and name in the catalogues. A
/// broken file, level or unit is reported with an error line and left out; everything valid stays.
/// An enemy whose unit has no unit template that loads is left out too, so that a level never
/// waits for an enemy that cannot appear.
/// </summary>
internal static class CampaignReader
{
    public static readonly string[] Families = [CatalogueReader.Soldiers, CatalogueReader.Zombies, CatalogueReader.Commandos, CatalogueReader.Vehicles];

    public sealed record Campaign(LevelRestrictions[] Restrictions, Level[] Levels)
    {
        /// <summary>Why the file gave no levels at all, or null when it could be read.</summary>
        public string? FileProblem { get; init; }

        /// <summary>Per level (from 0), the error lines of the enemies it names that were left out.</summary>
        public IReadOnlyList<string>[] LeftOut { get; init; } = [];
    }

    /// <summary>Reads the campaign at a resource path; units are found in <paramref name="catalogues"/> (family, then unit name).</summary>
    public static Campaign Read(ResourceStore resources, string path, IReadOnlyDictionary<string, List<CatalogueUnit>> catalogues, int rows, int columns)
    {
        TextDocument? file = resources.LoadText(path);
        if (file is null)
        {
            string problem = $"Campaign '{path}' could not be read; its levels have no troop limits or enemies";
            resources.Log.Error(problem);
            return new Campaign([], []) { FileProblem = problem };
        }
        return Parse(file, catalogues, rows, columns, resources.Log);
    }

    /// <summary>Reads a campaign's text; its problems go to <paramref name="log"/>.</summary>
    public static Campaign Parse(TextDocument file, IReadOnlyDictionary<string, List<CatalogueUnit>> catalogues, int rows, int columns, EngineLog log)
    {
        JsonDocument json;
        try
        {
            json = JsonDocument.Parse(file.Text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            string problem = $"Campaign '{file.Path}' is not readable JSON: {LogText.OneLine(ex.Message)}; its levels have no troop limits or enemies";
            log.Error(problem);
            return new Campaign([], []) { FileProblem = problem };
        }
        using (json)
        {
            if (json.RootElement.ValueKind != JsonValueKind.Object || !json.RootElement.TryGetProperty("Levels", out JsonElement levels) || levels.ValueKind != JsonValueKind.Array)
            {
                string problem = $"Campaign '{file.Path}' has no \"Levels\" list; its levels have no troop limits or enemies";
                log.Error(problem);
                return new Campaign([], []) { FileProblem = problem };
            }
            var restrictions = new List<LevelRestrictions>();
            var presets = new List<Level>();
            var leftOut = new List<IReadOnlyList<string>>();
            int number = 0;
            foreach (JsonElement entry in levels.EnumerateArray())
            {
                number++;
                string where = $"Campaign '{file.Path}', level {number}";
                restrictions.Add(new LevelRestrictions { AvailableBlocks = RestrictionOf(entry, where, rows * columns, log) });
                var dropped = new List<string>();
                presets.Add(new Level { TeamB = EnemyOf(entry, where, catalogues, rows, columns, dropped, log) });
                leftOut.Add(dropped);
            }
            return new Campaign(restrictions.ToArray(), presets.ToArray()) { LeftOut = leftOut.ToArray() };
        }
    }

    private static int RestrictionOf(JsonElement entry, string where, int wholeGrid, EngineLog log)
    {
        if (entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("Restriction", out JsonElement value)
            && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int limit) && limit > 0 && limit <= wholeGrid)
        {
            return limit;
        }
        log.Error($"{where}: \"Restriction\" must be a whole number from 1 to {wholeGrid}; the level may fill the whole grid");
        return wholeGrid;
    }

    private static List<CellProperties> EnemyOf(JsonElement entry, string where, IReadOnlyDictionary<string, List<CatalogueUnit>> catalogues, int rows, int columns, List<string> dropped, EngineLog log)
    {
        var army = new List<CellProperties>();
        // The log has the catalogue's own lines just before; the list of what was left out keeps the whole reason.
        void Error(string text, string? whole = null)
        {
            dropped.Add(whole ?? text);
            log.Error(text);
        }
        if (entry.ValueKind != JsonValueKind.Object || !entry.TryGetProperty("Enemy", out JsonElement enemy) || enemy.ValueKind != JsonValueKind.Array)
        {
            Error($"{where} has no \"Enemy\" list; the level has no enemy army");
            return army;
        }
        var taken = new HashSet<(int, int)>();
        int n = 0;
        foreach (JsonElement unit in enemy.EnumerateArray())
        {
            n++;
            string at = $"{where}, enemy {n}";
            string? family = Text(unit, "Family");
            string? name = Text(unit, "Name");
            int? row = Whole(unit, "Row");
            int? column = Whole(unit, "Column");
            if (family is null || name is null || row is null || column is null)
            {
                Error($"{at} needs \"Family\", \"Name\", \"Row\" and \"Column\"; it is left out");
                continue;
            }
            if (!catalogues.TryGetValue(family, out List<CatalogueUnit>? units))
            {
                Error($"{at}: family {LogText.Quote(family)} is none of {string.Join(", ", Families)}; it is left out");
                continue;
            }
            CatalogueUnit? found = units.FirstOrDefault(u => string.Equals(u.Name, name, StringComparison.Ordinal));
            if (found is null)
            {
                Error($"{at}: there is no {family} unit named {LogText.Quote(name)}; it is left out");
                continue;
            }
            if (found.Prefab is null)
            {
                string cannot = $"{at} ({LogText.Quote(name)}) cannot appear: {found.Entry}";
                Error($"{cannot} has no unit template that loads; it is left out", $"{cannot} {found.Unfit ?? "has no unit template"}; it is left out");
                continue;
            }
            if (row < 0 || row >= rows || column < 0 || column >= columns)
            {
                Error($"{at} ({LogText.Quote(name)}) stands at row {row}, column {column}, outside the {rows} × {columns} grid; it is left out");
                continue;
            }
            if (!taken.Add((row.Value, column.Value)))
            {
                Error($"{at} ({LogText.Quote(name)}) stands on row {row}, column {column}, which another enemy already holds; it is left out");
                continue;
            }
            army.Add(new CellProperties
            {
                RowIndex = row.Value,
                ColumnIndex = column.Value,
                ObjIcon = found.Icon,
                ObjPrice = found.Price,
                xpAmount = found.XP,
                ObjToSpawn = found.Prefab,
            });
        }
        return army;
    }

    private static string? Text(JsonElement unit, string name) =>
        unit.ValueKind == JsonValueKind.Object && unit.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static int? Whole(JsonElement unit, string name) =>
        unit.ValueKind == JsonValueKind.Object && unit.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int n) ? n : null;
}

using System.Text.Json;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// Reads a campaign file ("Levels/LandCampaign", "Levels/NavalCampaign"): per level its troop
/// limit and its enemy army, whose units are looked up by family and name in the catalogues. A
/// broken file, level or unit is reported with an error line and left out; everything valid stays.
/// </summary>
internal static class CampaignReader
{
    public static readonly string[] Families = [CatalogueReader.Soldiers, CatalogueReader.Zombies, CatalogueReader.Commandos, CatalogueReader.Vehicles];

    public sealed record Campaign(LevelRestrictions[] Restrictions, Level[] Levels);

    /// <summary>Reads the campaign at a resource path; units are found in <paramref name="catalogues"/> (family, then unit name).</summary>
    public static Campaign Read(ResourceStore resources, string path, IReadOnlyDictionary<string, List<CatalogueUnit>> catalogues, int rows, int columns)
    {
        TextDocument? file = resources.LoadText(path);
        if (file is null)
        {
            Log.Error($"Campaign '{path}' could not be read; its levels have no troop limits or enemies");
            return new Campaign([], []);
        }
        return Parse(file, catalogues, rows, columns);
    }

    public static Campaign Parse(TextDocument file, IReadOnlyDictionary<string, List<CatalogueUnit>> catalogues, int rows, int columns)
    {
        JsonDocument json;
        try
        {
            json = JsonDocument.Parse(file.Text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            Log.Error($"Campaign '{file.Path}' is not readable JSON: {ex.Message}; its levels have no troop limits or enemies");
            return new Campaign([], []);
        }
        using (json)
        {
            if (json.RootElement.ValueKind != JsonValueKind.Object || !json.RootElement.TryGetProperty("Levels", out JsonElement levels) || levels.ValueKind != JsonValueKind.Array)
            {
                Log.Error($"Campaign '{file.Path}' has no \"Levels\" list; its levels have no troop limits or enemies");
                return new Campaign([], []);
            }
            var restrictions = new List<LevelRestrictions>();
            var presets = new List<Level>();
            int number = 0;
            foreach (JsonElement entry in levels.EnumerateArray())
            {
                number++;
                string where = $"Campaign '{file.Path}', level {number}";
                restrictions.Add(new LevelRestrictions { AvailableBlocks = RestrictionOf(entry, where, rows * columns) });
                presets.Add(new Level { TeamB = EnemyOf(entry, where, catalogues, rows, columns) });
            }
            return new Campaign(restrictions.ToArray(), presets.ToArray());
        }
    }

    private static int RestrictionOf(JsonElement entry, string where, int wholeGrid)
    {
        if (entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("Restriction", out JsonElement value)
            && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int limit) && limit > 0 && limit <= wholeGrid)
        {
            return limit;
        }
        Log.Error($"{where}: \"Restriction\" must be a whole number from 1 to {wholeGrid}; the level may fill the whole grid");
        return wholeGrid;
    }

    private static List<CellProperties> EnemyOf(JsonElement entry, string where, IReadOnlyDictionary<string, List<CatalogueUnit>> catalogues, int rows, int columns)
    {
        var army = new List<CellProperties>();
        if (entry.ValueKind != JsonValueKind.Object || !entry.TryGetProperty("Enemy", out JsonElement enemy) || enemy.ValueKind != JsonValueKind.Array)
        {
            Log.Error($"{where} has no \"Enemy\" list; the level has no enemy army");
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
                Log.Error($"{at} needs \"Family\", \"Name\", \"Row\" and \"Column\"; it is left out");
                continue;
            }
            if (!catalogues.TryGetValue(family, out List<CatalogueUnit>? units))
            {
                Log.Error($"{at}: family \"{family}\" is none of {string.Join(", ", Families)}; it is left out");
                continue;
            }
            CatalogueUnit? found = units.FirstOrDefault(u => string.Equals(u.Name, name, StringComparison.Ordinal));
            if (found is null)
            {
                Log.Error($"{at}: there is no {family} unit named \"{name}\"; it is left out");
                continue;
            }
            if (row < 0 || row >= rows || column < 0 || column >= columns)
            {
                Log.Error($"{at} ({name}) stands at row {row}, column {column}, outside the {rows} × {columns} grid; it is left out");
                continue;
            }
            if (!taken.Add((row.Value, column.Value)))
            {
                Log.Error($"{at} ({name}) stands on row {row}, column {column}, which another enemy already holds; it is left out");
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

/*
 * Values are held in memory as JSON elements, and reads are answered from there without touching
 * the disk. The constructor fills the store once from the file; after that each setter or delete
 * changes the dictionary first and then rewrites the whole file through Save. With a null folder
 * there is no file path, so loading and saving do nothing and the values last only as long as the
 * object.
 */
using System.Globalization;
using System.Text.Json;

namespace Battlegrid.Engine;

/// <summary>
/// A small key-value store kept in "preferences.json" in the data folder. Every change is written
/// at once. A damaged file is logged and replaced by an empty store.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";

    private readonly Dictionary<string, JsonElement> values = new(StringComparer.Ordinal);
    private readonly EngineLog log;

    public string? FilePath { get; }

    public Preferences(string? folder, EngineLog log)
    {
        this.log = log;
        FilePath = folder is null ? null : Path.Combine(folder, FileName);
        Load();
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>
    /// The kind is checked first because TryGetInt32 throws on a non-number. A stored 2.5 or a
    /// value outside the int range gives the fallback.
    /// </summary>
    public int GetInt(string key, int fallback = 0) =>
        values.TryGetValue(key, out JsonElement v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : fallback;

    public float GetFloat(string key, float fallback = 0f) =>
        values.TryGetValue(key, out JsonElement v) && v.ValueKind == JsonValueKind.Number ? (float)v.GetDouble() : fallback;

    public string GetString(string key, string fallback = "") =>
        values.TryGetValue(key, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? fallback : fallback;

    public void SetInt(string key, int value) => Set(key, JsonSerializer.SerializeToElement(value));

    /// <summary>
    /// Widening to double is exact, so GetFloat's narrowing cast restores the same float: 0.1f is
    /// written as 0.10000000149011612 and reads back as 0.1f.
    /// </summary>
    public void SetFloat(string key, float value) => Set(key, JsonSerializer.SerializeToElement((double)value));

    public void SetString(string key, string value) => Set(key, JsonSerializer.SerializeToElement(value));

    public void DeleteKey(string key)
    {
        if (values.Remove(key))
        {
            Save();
        }
    }

    public void DeleteAll()
    {
        values.Clear();
        Save();
    }

    private void Set(string key, JsonElement value)
    {
        values[key] = value;
        Save();
    }

    private void Load()
    {
        if (FilePath is null || !File.Exists(FilePath))
        {
            return;
        }
        try
        {
            using JsonDocument document = JsonDocument.Parse(File.ReadAllText(FilePath));
            // Valid JSON of another kind, such as an array, is thrown into the catch below and
            // handled like malformed text.
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the file does not hold a JSON object");
            }
            foreach (JsonProperty property in document.RootElement.EnumerateObject())
            {
                // The clone must outlive the document, which is disposed when the try block ends.
                values[property.Name] = property.Value.Clone();
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            // The file on disk is left alone here; the next change overwrites it.
            log.Warning($"Preferences file {FilePath} is damaged ({ex.Message}); starting with empty preferences");
            values.Clear();
        }
    }

    private void Save()
    {
        if (FilePath is null)
        {
            return;
        }
        var ordered = values.OrderBy(p => p.Key, StringComparer.Ordinal).ToDictionary(p => p.Key, p => p.Value);
        try
        {
            SafeFile.WriteAllText(FilePath, JsonSerializer.Serialize(ordered, new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // After a failed write the change stays in memory, and the next successful save
            // includes it.
            log.Error($"Preferences cannot be written to {FilePath}: {ex.Message}");
        }
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"Preferences({values.Count} keys)");
}

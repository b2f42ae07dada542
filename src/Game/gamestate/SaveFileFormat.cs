using System.Text;
using System.Text.Json;

namespace Battlegrid.Game;

/// <summary>
/// Writes and reads the save file's JSON. One writer makes both the file and the text whose digest
/// guards it, so the two always agree.
/// </summary>
internal static class SaveFileFormat
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        NewLine = "\n",
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The pretty-printed JSON of a record, members in declaration order; a null digest is written as "".</summary>
    public static string Write(SaveData data)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteBoolean(nameof(SaveData.RemoveAds), data.RemoveAds);
            writer.WriteNumber(nameof(SaveData.Level), data.Level);
            writer.WriteNumber(nameof(SaveData.LevelNaval), data.LevelNaval);
            writer.WriteNumber(nameof(SaveData.Coins), data.Coins);
            writer.WriteNumber(nameof(SaveData.XP), data.XP);
            writer.WriteNumber(nameof(SaveData.CurrentRank), (int)data.CurrentRank);
            writer.WriteBoolean(nameof(SaveData.LevelSideInstruction), data.LevelSideInstruction);
            writer.WriteBoolean(nameof(SaveData.AISideInstruction), data.AISideInstruction);
            writer.WriteBoolean(nameof(SaveData.MultiPlayerTutorial), data.MultiPlayerTutorial);
            writer.WriteString(nameof(SaveData.hashOfSaveData), data.hashOfSaveData ?? string.Empty);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Copies the members present in the text onto the record; members that are missing leave
    /// their field as it was, and members the record does not have are passed over. Throws
    /// <see cref="FormatException"/> when the text is not a JSON object or a member has the wrong type.
    /// </summary>
    public static void ReadInto(string text, SaveData data)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException ex)
        {
            throw new FormatException($"the file is not valid JSON ({ex.Message})", ex);
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException($"the file holds a JSON {document.RootElement.ValueKind}, not an object");
            }
            foreach (JsonProperty member in document.RootElement.EnumerateObject())
            {
                JsonElement value = member.Value;
                switch (member.Name)
                {
                    case nameof(SaveData.RemoveAds): data.RemoveAds = Bool(member.Name, value); break;
                    case nameof(SaveData.Level): data.Level = Int(member.Name, value); break;
                    case nameof(SaveData.LevelNaval): data.LevelNaval = Int(member.Name, value); break;
                    case nameof(SaveData.Coins): data.Coins = Int(member.Name, value); break;
                    case nameof(SaveData.XP): data.XP = Int(member.Name, value); break;
                    case nameof(SaveData.CurrentRank): data.CurrentRank = (Rank)Int(member.Name, value); break;
                    case nameof(SaveData.LevelSideInstruction): data.LevelSideInstruction = Bool(member.Name, value); break;
                    case nameof(SaveData.AISideInstruction): data.AISideInstruction = Bool(member.Name, value); break;
                    case nameof(SaveData.MultiPlayerTutorial): data.MultiPlayerTutorial = Bool(member.Name, value); break;
                    case nameof(SaveData.hashOfSaveData): data.hashOfSaveData = Text(member.Name, value); break;
                }
            }
        }
    }

    private static bool Bool(string name, JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FormatException($"member {name} should be true or false, not {value.ValueKind}"),
    };

    private static int Int(string name, JsonElement value) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int number)
            ? number
            : throw new FormatException($"member {name} should be a whole number, not {value.GetRawText()}");

    private static string? Text(string name, JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString(),
        JsonValueKind.Null => null,
        _ => throw new FormatException($"member {name} should be a string, not {value.ValueKind}"),
    };
}

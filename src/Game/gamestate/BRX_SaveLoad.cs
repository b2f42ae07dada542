using System.Security.Cryptography;
using System.Text;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// Keeps the current progress record in "SavedGame.json" in the data folder, guarded by a SHA-256
/// digest of its values. A file whose values no longer match the digest, or that cannot be read as
/// the expected JSON, is reset to a new game.
/// </summary>
public static class BRX_SaveLoad
{
    public const string FileName = "SavedGame.json";
    public const string TamperWarning = "Save file modification detected, Resetting your progress !";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static string GetSavePath()
    {
        string folder = GameEngine.CurrentOrNull?.DataFolder ?? DataFolder.Resolve(null);
        return Path.Combine(folder, FileName);
    }

    /// <summary>Fills the current record from the file, creates the file when there is none, and resets a tampered or damaged one.</summary>
    public static void LoadProgress()
    {
        SaveData.Instance ??= new SaveData();
        string path = GetSavePath();
        if (!File.Exists(path))
        {
            Log.Info("New Game Creation Successful --> " + path);
            SaveProgress();
            return;
        }

        string? problem;
        try
        {
            problem = ReadInto(File.ReadAllBytes(path), SaveData.Instance);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The file is there but cannot be read now: keep it untouched and play on the record in memory.
            Log.Error($"Save file {path} could not be read ({ex.Message}); it is left as it is");
            return;
        }

        bool intact = problem is null && string.Equals(HashGenerator(SaveObjectJSON()), SaveData.Instance.hashOfSaveData, StringComparison.Ordinal);
        if (problem is not null)
        {
            Log.Warning($"Save file {path} is damaged: {problem}");
        }

        if (!intact)
        {
            SaveData.Instance = new SaveData();
            DeleteProgress();
            SaveProgress();
            Log.Warning(TamperWarning);
        }
        Log.Info("Game Load Successful --> " + path);
    }

    /// <summary>Copies the file's members onto the record; returns what is wrong with the file, or null.</summary>
    private static string? ReadInto(byte[] bytes, SaveData record)
    {
        string text;
        try
        {
            text = StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return "it is not UTF-8 text";
        }
        try
        {
            SaveFileFormat.ReadInto(text.TrimStart('\uFEFF'), record);
            return null;
        }
        catch (FormatException ex)
        {
            return ex.Message;
        }
    }

    /// <summary>Computes the digest into the current record and writes the file, replacing the old one in one step.</summary>
    public static void SaveProgress()
    {
        SaveData? current = SaveData.Instance;
        if (current is null)
        {
            Log.Error("No progress record is current; nothing was saved");
            return;
        }
        current.hashOfSaveData = HashGenerator(SaveObjectJSON());
        string path = GetSavePath();
        try
        {
            SafeFile.WriteAllText(path, SaveFileFormat.Write(current));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Progress could not be saved to {path}: {ex.Message}");
        }
    }

    /// <summary>Deletes the save file if there is one; the current record is not touched.</summary>
    public static void DeleteProgress()
    {
        string path = GetSavePath();
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Save file {path} could not be deleted: {ex.Message}");
        }
    }

    /// <summary>The SHA-256 digest of the text's UTF-8 bytes as 64 lowercase hexadecimal digits.</summary>
    public static string HashGenerator(string saveContent)
    {
        byte[] digest = SHA256.HashData(Utf8.GetBytes(saveContent));
        var hex = new StringBuilder(digest.Length * 2);
        foreach (byte b in digest)
        {
            hex.Append(b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return hex.ToString();
    }

    /// <summary>A copy of the current record's nine values, without a digest.</summary>
    public static SaveData SaveObjectCreator()
    {
        SaveData current = SaveData.Instance ?? throw new InvalidOperationException("No progress record is current");
        return new SaveData(current.RemoveAds, current.Level, current.LevelNaval, current.Coins, current.XP, current.CurrentRank,
            current.LevelSideInstruction, current.AISideInstruction, current.MultiPlayerTutorial);
    }

    /// <summary>The text that is digested: the JSON of <see cref="SaveObjectCreator"/>'s record.</summary>
    public static string SaveObjectJSON() => SaveFileFormat.Write(SaveObjectCreator());
}

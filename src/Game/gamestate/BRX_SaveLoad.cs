using System.Security.Cryptography;
using System.Text;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// Keeps the current progress record in "SavedGame.json" in the data folder, guarded by a SHA-256
/// digest of its values. A file whose values no longer match the digest, or that cannot be read as
/// the expected JSON, is reset to a new game; the old file is first moved aside
/// ("SavedGame.tampered-…json", "SavedGame.unreadable-…json"), never overwritten. When the file
/// cannot be written the progress is kept in memory, the player is told once, and every later save
/// tries again.
/// </summary>
public static class BRX_SaveLoad
{
    public const string FileName = "SavedGame.json";
    public const string TamperWarning = "Save file modification detected, Resetting your progress !";
    public const string NotSavedTitle = "Progress not saved";
    public const string UnreadableKind = "unreadable";
    public const string TamperedKind = "tampered";

    /// <summary>How many moved-aside copies of each kind are kept; older ones are removed.</summary>
    public const int AsideCopiesKept = 10;

    /// <summary>The record whose last save did not reach the disk; it, not the older file, is the progress.</summary>
    private static SaveData? unsaved;

    /// <summary>Why the file at the save path must be moved aside before it is replaced, or null.</summary>
    private static string? moveAsideFirst;

    private static bool problemShown;

    private static readonly HashSet<string> CleanedFolders = new(StringComparer.Ordinal);

    /// <summary>Why the last save failed, or null when it reached the disk.</summary>
    public static string? SaveProblem { get; private set; }

    static BRX_SaveLoad() => ProcessState.Register(ResetProcessState);

    /// <summary>Forgets what this process knew about the file, as a new process would.</summary>
    internal static void ResetProcessState()
    {
        unsaved = null;
        moveAsideFirst = null;
        problemShown = false;
        SaveProblem = null;
        lock (CleanedFolders)
        {
            CleanedFolders.Clear();
        }
    }

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The save file in the engine's data folder (or the player's folder when the engine has none).</summary>
    public static string GetSavePath(GameEngine engine)
    {
        string folder = engine.DataFolder ?? DataFolder.Resolve(null);
        return Path.Combine(folder, FileName);
    }

    /// <summary>Fills the current record from the file, creates the file when there is none, and resets a tampered or damaged one.</summary>
    public static void LoadProgress(GameEngine engine)
    {
        EngineLog log = engine.Log;
        SaveData.Instance ??= new SaveData();
        string path = GetSavePath(engine);
        RemoveStaleTemporaryFiles(path, log);
        if (unsaved is not null)
        {
            // The last save did not reach the disk, so the file is older than the progress: play on from memory.
            SaveData.Instance = unsaved;
            return;
        }
        if (Directory.Exists(path))
        {
            log.Error($"The save file {path} cannot be used: a folder is in its place");
            SaveProgress(engine);
            return;
        }
        if (!File.Exists(path))
        {
            if (TrySave(engine))
            {
                log.Info("New Game Creation Successful --> " + path);
            }
            return;
        }

        string? problem;
        try
        {
            problem = ReadInto(File.ReadAllBytes(path), SaveData.Instance);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The file is there but cannot be read now: play on the record in memory; the next load
            // tries again, and the file is moved aside, never overwritten, before a save replaces it.
            log.Error($"Save file {path} could not be read ({ex.Message}); it is kept aside before progress is saved over it");
            moveAsideFirst = UnreadableKind;
            return;
        }

        bool intact = problem is null && string.Equals(HashGenerator(SaveObjectJSON()), SaveData.Instance.hashOfSaveData, StringComparison.Ordinal);
        if (problem is not null)
        {
            log.Warning($"Save file {path} is damaged: {problem}");
        }

        if (intact)
        {
            moveAsideFirst = null;
        }
        else
        {
            SaveData.Instance = new SaveData();
            moveAsideFirst = problem is null ? TamperedKind : UnreadableKind;
            SaveProgress(engine);
            log.Warning(TamperWarning);
        }
        log.Info("Game Load Successful --> " + path);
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
    public static void SaveProgress(GameEngine engine) => TrySave(engine);

    /// <summary>
    /// Saves the current record; false when the file could not be written. Then the failure is
    /// logged, the record is kept as the progress for the loads that follow, the player is told
    /// once, and the next save tries again.
    /// </summary>
    private static bool TrySave(GameEngine engine)
    {
        EngineLog log = engine.Log;
        SaveData? current = SaveData.Instance;
        if (current is null)
        {
            log.Error("No progress record is current; nothing was saved");
            return false;
        }
        current.hashOfSaveData = HashGenerator(SaveObjectJSON());
        string path = GetSavePath(engine);
        string? why = null;
        string? detail = null;
        try
        {
            if (Directory.Exists(path))
            {
                why = $"a folder named {FileName} is in the place of the save file";
            }
            else
            {
                MoveAsideIfNeeded(path, log);
                SafeFile.WriteAllText(path, SaveFileFormat.Write(current));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            why = Reason(ex);
            detail = why == ex.Message ? null : ex.Message;
        }
        if (why is null)
        {
            if (SaveProblem is not null)
            {
                log.Info($"Progress is saved again to {path}");
            }
            unsaved = null;
            SaveProblem = null;
            problemShown = false;
            return true;
        }

        log.Error($"Progress could not be saved to {path}: {why}{(detail is null ? "" : $" ({detail})")}; it is kept in memory and the next save tries again");
        unsaved = current;
        SaveProblem = why;
        if (!problemShown)
        {
            problemShown = true;
            NativeDialogs.For(engine).ShowAlert(NotSavedTitle,
                $"Your progress cannot be saved: {why}. It is kept while the game runs, and saved as soon as that works again.", "Ok");
        }
        return false;
    }

    private static string Reason(Exception ex)
    {
        const int DiskFullUnix = 28;
        const int DiskFullWindows = 0x70;
        if (ex is UnauthorizedAccessException)
        {
            return "the game may not write to its data folder";
        }
        if (ex.HResult == DiskFullUnix || (ex.HResult & 0xFFFF) == DiskFullWindows)
        {
            return "the disk is full";
        }
        return ex.Message;
    }

    /// <summary>
    /// Before the first save over a file that could not be read (or that was tampered with), the
    /// file is moved aside so that nothing in it is lost. A damaged file that cannot be moved is
    /// not overwritten (the save fails); a tampered one is reset in place.
    /// </summary>
    private static void MoveAsideIfNeeded(string path, EngineLog log)
    {
        string? kind = moveAsideFirst;
        if (kind is null)
        {
            return;
        }
        if (!File.Exists(path))
        {
            moveAsideFirst = null;
            return;
        }
        try
        {
            string aside = MoveAside(path, kind);
            log.Warning($"The old save file was kept as {aside}");
        }
        catch (Exception ex) when (kind == TamperedKind && ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The tampered save file could not be kept aside ({ex.Message}); it is replaced");
        }
        moveAsideFirst = null;
    }

    /// <summary>Renames the file to "SavedGame.{kind}-{time}.json" beside it and removes the oldest such copies beyond the ones kept.</summary>
    private static string MoveAside(string path, string kind)
    {
        string folder = Path.GetDirectoryName(path) ?? ".";
        string stem = Path.GetFileNameWithoutExtension(FileName) + "." + kind + "-";
        string time = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string aside = Path.Combine(folder, stem + time + ".json");
        for (int n = 2; File.Exists(aside); n++)
        {
            aside = Path.Combine(folder, stem + time + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".json");
        }
        File.Move(path, aside);
        string[] copies = Directory.GetFiles(folder, stem + "*.json");
        Array.Sort(copies, StringComparer.Ordinal);
        for (int i = 0; i < copies.Length - AsideCopiesKept; i++)
        {
            try
            {
                File.Delete(copies[i]);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
        }
        return aside;
    }

    /// <summary>Once per folder and process: removes the temporary files that saves cut short by a kill left behind.</summary>
    private static void RemoveStaleTemporaryFiles(string path, EngineLog log)
    {
        string folder = Path.GetDirectoryName(path) ?? ".";
        lock (CleanedFolders)
        {
            if (!CleanedFolders.Add(folder))
            {
                return;
            }
        }
        try
        {
            IReadOnlyList<string> removed = SafeFile.RemoveStaleTemporaries(path, DataFolderClaim.Holds(folder));
            if (removed.Count > 0)
            {
                log.Info($"Removed {removed.Count} temporary save file(s) left by interrupted saves: {string.Join(", ", removed)}");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Temporary save files in {folder} could not be looked through: {ex.Message}");
        }
    }

    /// <summary>
    /// Deletes the save file if there is one; the current record is not touched. Progress that was
    /// only kept in memory goes too. A file that could not be read is moved aside instead.
    /// </summary>
    public static void DeleteProgress(GameEngine engine)
    {
        EngineLog log = engine.Log;
        string path = GetSavePath(engine);
        unsaved = null;
        try
        {
            if (moveAsideFirst == UnreadableKind && File.Exists(path))
            {
                log.Warning($"The old save file was kept as {MoveAside(path, UnreadableKind)}");
                moveAsideFirst = null;
            }
            else if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Save file {path} could not be deleted: {ex.Message}");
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

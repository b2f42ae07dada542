/*
 * Checks how progress is written, loaded and guarded by the digest stored with it. Most tests fill
 * the static SaveData.Instance, write it with BRX_SaveLoad.SaveProgress, change or block the file,
 * and then call StartupLoad, which runs the game's initialization again on the same engine.
 * Results are read from the record in memory, the file and the context's log. WriteProgress and
 * AssertNewGameOnDiskAndInMemory are the shared beginning and end of the damage tests.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests;

public sealed class SaveLoadTests : IDisposable
{
    /// <summary>
    /// The order is part of the format: the digest is taken over the text, so the same values in
    /// another order would give another digest.
    /// </summary>
    private static readonly string[] MemberOrder =
    [
        "RemoveAds", "Level", "LevelNaval", "Coins", "XP", "CurrentRank",
        "LevelSideInstruction", "AISideInstruction", "MultiPlayerTutorial", "hashOfSaveData",
    ];

    private readonly GameTestContext context = new();

    public void Dispose() => context.Dispose();

    private void StartupLoad() => GameStartup.InitializeGame(context.Engine);

    private string ReadFile() => File.ReadAllText(context.SavePath);

    /// <summary>The file's text with the digest's value emptied: what the digest must cover.</summary>
    private static string WithDigestEmptied(string text, string digest) => text.Replace($"\"{digest}\"", "\"\"", StringComparison.Ordinal);

    /// <summary>
    /// The second text has characters outside ASCII, so it also fixes how text is turned into bytes
    /// before hashing.
    /// </summary>
    [Theory]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("Münze ∞", "b29bd4a479ec834cc7cd7dfcd86074df2af2fd2cda2fc55f32cc272c9c666d01")]
    public void Digest_matches_values_computed_outside_the_game(string text, string expected)
    {
        Assert.Equal(expected, BRX_SaveLoad.HashGenerator(text));
    }

    [Fact]
    public void A_new_game_writes_the_ten_members_in_order_and_the_digest_of_its_own_text()
    {
        StartupLoad();

        string text = ReadFile();
        using JsonDocument document = JsonDocument.Parse(text);
        Assert.Equal(MemberOrder, document.RootElement.EnumerateObject().Select(p => p.Name));
        // The record is spread over several lines, which RemoveLine depends on to cut out a single
        // member.
        Assert.Contains('\n', text);
        string digest = document.RootElement.GetProperty("hashOfSaveData").GetString()!;
        // The default record's text with an empty digest, hashed by an outside tool.
        Assert.Equal("b47e7a25c2c40b9258d0815e2c0382348e45fb76ae0c67d2c10f14ef94e183da", digest);
        // A digest cannot cover itself, so it is computed with its own value empty and filled in
        // afterwards. Emptying it again must give back the text that was hashed.
        Assert.Equal(BRX_SaveLoad.HashGenerator(WithDigestEmptied(text, digest)), digest);
        Assert.True(context.Log.Contains("New Game Creation Successful --> " + context.SavePath, LogLevel.Information));
        Assert.True(GameManager.Instance.Initialized);
        // The file must not start with the three bytes of the UTF-8 byte order mark.
        Assert.False(new UTF8Encoding(true).GetPreamble().SequenceEqual(File.ReadAllBytes(context.SavePath).Take(3)));
    }

    [Fact]
    public void Saved_values_come_back_unchanged_and_two_saves_give_the_same_file()
    {
        StartupLoad();
        // Level, naval level, coins, XP, rank and the multiplayer tutorial flag all differ from a
        // new game's values, so a member that was not loaded would show.
        SaveData.Instance = new SaveData(true, 7, 3, 1234, 56, Rank.Four, false, true, false);
        BRX_SaveLoad.SaveProgress(context.Engine);
        string first = ReadFile();
        // Nothing has changed since the first save, so the text must be identical, digest
        // included.
        BRX_SaveLoad.SaveProgress(context.Engine);
        Assert.Equal(first, ReadFile());

        GameStartup.InitializeGame(context.Engine);

        SaveData loaded = SaveData.Instance!;
        Assert.Equal(
            (true, 7, 3, 1234, 56, Rank.Four, false, true, false),
            (loaded.RemoveAds, loaded.Level, loaded.LevelNaval, loaded.Coins, loaded.XP, loaded.CurrentRank,
                loaded.LevelSideInstruction, loaded.AISideInstruction, loaded.MultiPlayerTutorial));
        Assert.False(context.Log.Contains(BRX_SaveLoad.TamperWarning));
        Assert.True(context.Log.Contains("Game Load Successful --> " + context.SavePath));
    }

    /// <summary>
    /// Edits applied to the text that WriteProgress stored with 500 coins and level 4. The
    /// replacements need the exact spacing of the file: if it changed, they would alter nothing and
    /// the test would fail for want of a reset. Removing "Coins" is noticed because the member then
    /// reads as 0 and no longer fits the digest.
    /// </summary>
    public static TheoryData<string, Func<string, string>> Tampering => new()
    {
        { "coins edited", t => t.Replace("\"Coins\": 500", "\"Coins\": 99999", StringComparison.Ordinal) },
        { "digest in upper case", t => UpperDigest(t) },
        { "digest removed", t => RemoveLine(t, "hashOfSaveData") },
        { "member removed whose value differed from the default", t => RemoveLine(t, "Coins") },
        { "empty file", _ => string.Empty },
        { "truncated", t => t[..(t.Length / 2)] },
        { "a JSON array", _ => "[1, 2, 3]" },
        { "coins as text", t => t.Replace("\"Coins\": 500", "\"Coins\": \"500\"", StringComparison.Ordinal) },
        { "coins as a fraction", t => t.Replace("\"Coins\": 500", "\"Coins\": 500.5", StringComparison.Ordinal) },
        { "coins beyond an int", t => t.Replace("\"Coins\": 500", "\"Coins\": 99999999999", StringComparison.Ordinal) },
        { "flag as a number", t => t.Replace("\"RemoveAds\": false", "\"RemoveAds\": 0", StringComparison.Ordinal) },
    };

    [Theory]
    [MemberData(nameof(Tampering))]
    public void A_tampered_or_damaged_file_is_reset_to_a_new_game(string why, Func<string, string> edit)
    {
        // The text only names the case in the test results.
        _ = why;
        WriteProgress(coins: 500, level: 4);
        File.WriteAllText(context.SavePath, edit(ReadFile()));

        StartupLoad();

        AssertNewGameOnDiskAndInMemory();
    }

    [Fact]
    public void A_file_of_random_bytes_is_reset_to_a_new_game()
    {
        WriteProgress(coins: 500, level: 4);
        // The fixed seed gives the same 300 bytes in each run, so a failure can be repeated.
        var random = new Random(1234);
        byte[] garbage = new byte[300];
        random.NextBytes(garbage);
        File.WriteAllBytes(context.SavePath, garbage);

        StartupLoad();

        AssertNewGameOnDiskAndInMemory();
    }

    [Fact]
    public void A_removed_member_whose_value_was_the_default_loads_without_a_reset()
    {
        // Level 1 is also a new game's value, so the missing member reads as 1 and the record
        // still fits its digest. The check thus works on the record as loaded and not on the raw
        // text of the file.
        WriteProgress(coins: 500, level: 1);
        // The quotes belong to the search text: a bare Level would also remove the lines of
        // LevelNaval and LevelSideInstruction.
        File.WriteAllText(context.SavePath, RemoveLine(ReadFile(), "\"Level\""));

        StartupLoad();

        Assert.False(context.Log.Contains(BRX_SaveLoad.TamperWarning));
        Assert.Equal(500, SaveData.Instance!.Coins);
        Assert.Equal(1, SaveData.Instance.Level);
    }

    [Fact]
    public void Values_are_taken_as_stored_without_a_range_check()
    {
        // SaveProgress wrote these values with a matching digest. The digest shows whether the
        // file was changed, not whether its values make sense.
        WriteProgress(coins: -40, level: 0);

        StartupLoad();

        Assert.Equal(-40, SaveData.Instance!.Coins);
        Assert.Equal(0, SaveData.Instance.Level);
        Assert.False(context.Log.Contains(BRX_SaveLoad.TamperWarning));
    }

    [Fact]
    public void Delete_without_a_file_does_nothing_and_keeps_the_record()
    {
        SaveData.Instance = new SaveData(false, 3, 1, 77, 0, Rank.One, true, true, true);
        // The first and the last delete find no file; the one between removes the file just saved.
        // The record in memory outlives all three.
        BRX_SaveLoad.DeleteProgress(context.Engine);
        BRX_SaveLoad.SaveProgress(context.Engine);
        BRX_SaveLoad.DeleteProgress(context.Engine);
        BRX_SaveLoad.DeleteProgress(context.Engine);

        Assert.False(File.Exists(context.SavePath));
        Assert.Equal(77, SaveData.Instance.Coins);
        Assert.Equal(3, SaveData.Instance.Level);
    }

    [Fact]
    public void A_save_leaves_no_temporary_file_and_replaces_the_old_one()
    {
        StartupLoad();
        SaveData.Instance!.Coins = 10;
        BRX_SaveLoad.SaveProgress(context.Engine);
        SaveData.Instance.Coins = 20;
        BRX_SaveLoad.SaveProgress(context.Engine);

        // The wide pattern would also reveal an old save kept under another SavedGame name.
        Assert.Equal([BRX_SaveLoad.FileName], Directory.GetFiles(context.DataFolder, "*Saved*").Select(Path.GetFileName));
        Assert.Empty(Directory.GetFiles(context.DataFolder, "*.tmp"));
        Assert.Contains("\"Coins\": 20", ReadFile(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_digested_text_is_the_record_without_its_digest()
    {
        // Starts with an old digest to show that it does not reach the digested text: the copy
        // holds null, which is written as an empty string.
        SaveData.Instance = new SaveData(false, 2, 5, 9, 8, Rank.Three, true, false, true) { hashOfSaveData = "stale" };

        SaveData copy = BRX_SaveLoad.SaveObjectCreator();

        Assert.Null(copy.hashOfSaveData);
        Assert.Equal((2, 5, 9, 8, Rank.Three), (copy.Level, copy.LevelNaval, copy.Coins, copy.XP, copy.CurrentRank));
        Assert.Contains("\"hashOfSaveData\": \"\"", BRX_SaveLoad.SaveObjectJSON(), StringComparison.Ordinal);
        // The rank is stored as a number counted from zero, so Rank.Three is written as 2.
        Assert.Contains("\"CurrentRank\": 2", BRX_SaveLoad.SaveObjectJSON(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_save_file_that_cannot_be_written_keeps_the_progress_in_memory_tells_the_player_once_and_is_tried_again()
    {
        // A folder in the place of the save file: every write fails, as on a full disk.
        Directory.CreateDirectory(context.SavePath);

        StartupLoad();
        SaveData.Instance!.Coins += 150;
        BRX_SaveLoad.SaveProgress(context.Engine);
        // The next screen's reload, then another reward.
        StartupLoad();
        SaveData.Instance!.Coins += 20;
        BRX_SaveLoad.SaveProgress(context.Engine);
        StartupLoad();

        // 0 + 150 + 20: the reloads in between kept the record in memory instead of starting again
        // from 0.
        Assert.Equal(170, SaveData.Instance!.Coins);
        Assert.False(context.Log.Contains("New Game Creation Successful"));
        Assert.True(context.Log.Contains("Progress could not be saved to " + context.SavePath, LogLevel.Error));
        Assert.NotNull(BRX_SaveLoad.SaveProblem);
        AlertDialog alert = NativeDialogs.For(context.Engine).CurrentAlert!;
        Assert.Equal(BRX_SaveLoad.NotSavedTitle, alert.Title);
        Assert.Contains("folder", alert.Message, StringComparison.Ordinal);
        NativeDialogs.For(context.Engine).CloseAlert();
        // More than one save has failed by now, yet no second alert waits behind the closed one.
        Assert.Null(NativeDialogs.For(context.Engine).CurrentAlert);

        // With the folder gone the next save succeeds, clears the problem and writes 170 + 5 =
        // 175.
        Directory.Delete(context.SavePath);
        SaveData.Instance!.Coins += 5;
        BRX_SaveLoad.SaveProgress(context.Engine);

        Assert.Null(BRX_SaveLoad.SaveProblem);
        Assert.Contains("\"Coins\": 175", ReadFile(), StringComparison.Ordinal);
        StartupLoad();
        Assert.Equal(175, SaveData.Instance!.Coins);
        Assert.Null(NativeDialogs.For(context.Engine).CurrentAlert);
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_moved_aside_before_the_first_save_replaces_it()
    {
        WriteProgress(coins: 900, level: 6);
        byte[] original = File.ReadAllBytes(context.SavePath);
        // Another program holds the file so that it cannot be read.
        using (new FileStream(context.SavePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            StartupLoad();
            SaveData.Instance!.Coins = 40;
            // Saves while the file is still held. Its bytes cannot be read for a copy, so the file
            // itself has to be moved for them to survive.
            BRX_SaveLoad.SaveProgress(context.Engine);
        }

        Assert.True(context.Log.Contains("could not be read", LogLevel.Error));
        string aside = Assert.Single(Directory.GetFiles(context.DataFolder, "SavedGame.unreadable-*.json"));
        Assert.Equal(original, File.ReadAllBytes(aside));
        Assert.Contains("\"Coins\": 40", ReadFile(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("not JSON", "unreadable")]
    [InlineData("coins edited", "tampered")]
    public void A_file_reset_to_a_new_game_is_first_kept_aside_as_it_was(string damage, string kind)
    {
        WriteProgress(coins: 500, level: 4);
        // The first text breaks off inside the record and cannot be parsed. The second is valid
        // JSON whose coins no longer fit the digest. The kind in the name of the kept file tells
        // the two apart.
        string edited = damage == "not JSON" ? "{ \"Coins\": 5" : ReadFile().Replace("\"Coins\": 500", "\"Coins\": 99999", StringComparison.Ordinal);
        File.WriteAllText(context.SavePath, edited);

        StartupLoad();

        AssertNewGameOnDiskAndInMemory();
        // The pattern asks for a hyphen, so the new SavedGame.json does not match and only the
        // file kept aside is counted.
        string aside = Assert.Single(Directory.GetFiles(context.DataFolder, "SavedGame.*-*.json"));
        Assert.StartsWith($"SavedGame.{kind}-", Path.GetFileName(aside), StringComparison.Ordinal);
        Assert.Equal(edited, File.ReadAllText(aside));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Temporary_files_of_saves_cut_short_are_removed_at_start_but_not_those_a_live_writer_may_own(bool folderLocked)
    {
        using Process live = Process.Start(new ProcessStartInfo("sleep", "60") { UseShellExecute = false })!;
        using Process gone = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        // The sleeping process must be ended even when a check fails, or it would outlive the
        // test.
        try
        {
            Assert.True(gone.WaitForExit(TimeSpan.FromSeconds(10)));
            // The name carries the id of the process that wrote it, by which the cleanup can tell
            // a dead writer from a live one.
            string Temporary(int pid) => Path.Combine(context.DataFolder, $".SavedGame.json.{pid}.{Guid.NewGuid():N}.tmp");
            string stale = Temporary(gone.Id);
            string busy = Temporary(live.Id);
            // This one has the dead process's id but belongs to the preferences, and the next has
            // no process id at all. Both must stay, whether or not the folder is claimed.
            string preferences = Path.Combine(context.DataFolder, $".Preferences.json.{gone.Id}.{Guid.NewGuid():N}.tmp");
            string other = Path.Combine(context.DataFolder, ".SavedGame.json.notes.tmp");
            foreach (string file in new[] { stale, busy, preferences, other })
            {
                File.WriteAllText(file, "{");
            }
            using DataFolderClaim? claim = folderLocked ? DataFolderClaim.Claim(context.DataFolder) : null;

            StartupLoad();

            Assert.False(File.Exists(stale));
            // Without a claim on the folder, a running process keeps its file. With the claim held
            // here, the file is removed although its process still runs.
            Assert.Equal(!folderLocked, File.Exists(busy));
            Assert.True(File.Exists(preferences));
            Assert.True(File.Exists(other));
            Assert.True(context.Log.Contains("temporary save file", LogLevel.Information));
        }
        finally
        {
            live.Kill();
            live.WaitForExit(TimeSpan.FromSeconds(10));
        }
    }

    /// <summary>
    /// Writes a valid file and then clears the record in memory, so that what a test sees after
    /// loading can only come from the load.
    /// </summary>
    private void WriteProgress(int coins, int level)
    {
        SaveData.Instance = new SaveData(false, level, 2, coins, 30, Rank.Two, false, false, true);
        BRX_SaveLoad.SaveProgress(context.Engine);
        SaveData.Instance = null;
    }

    /// <summary>
    /// Expects exactly one tamper warning in the log, so it suits a test with a single damaged
    /// load. The file is checked as well as the record: a reset that stayed in memory would leave
    /// the old coins or a digest that does not fit.
    /// </summary>
    private void AssertNewGameOnDiskAndInMemory()
    {
        SaveData record = SaveData.Instance!;
        Assert.Equal((0, 1, 1, 0, Rank.One, true), (record.Coins, record.Level, record.LevelNaval, record.XP, record.CurrentRank, record.MultiPlayerTutorial));
        Assert.Equal(1, context.Log.Count(BRX_SaveLoad.TamperWarning, LogLevel.Warning));
        string text = ReadFile();
        using JsonDocument document = JsonDocument.Parse(text);
        Assert.Equal(0, document.RootElement.GetProperty("Coins").GetInt32());
        string digest = document.RootElement.GetProperty("hashOfSaveData").GetString()!;
        Assert.Equal(BRX_SaveLoad.HashGenerator(WithDigestEmptied(text, digest)), digest);
    }

    /// <summary>
    /// Changes only the case of the digest's letters, so the file is refused only if the comparison
    /// is case-sensitive.
    /// </summary>
    private static string UpperDigest(string text)
    {
        using JsonDocument document = JsonDocument.Parse(text);
        string digest = document.RootElement.GetProperty("hashOfSaveData").GetString()!;
        return text.Replace(digest, digest.ToUpperInvariant(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Drops each line that contains the given text, so a name that is part of other names must be
    /// passed with its quotes.
    /// </summary>
    private static string RemoveLine(string text, string member)
    {
        var lines = text.Split('\n').Where(l => !l.Contains(member, StringComparison.Ordinal)).ToList();
        // Keep the JSON valid: the line before the closing brace must not end with a comma.
        int last = lines.Count - 2;
        // Of the 12 lines, 11 remain after one is removed: the brace is at index 10 and the last
        // member at 9. The trim matters when the digest was removed, as the member before it ends
        // with a comma.
        lines[last] = lines[last].TrimEnd(',');
        return string.Join('\n', lines);
    }
}

/*
 * Checks how DataFolder picks the data folder and how SafeFile replaces a file. The first theory
 * changes an environment variable of the whole process, so the class belongs to the collection of
 * process-wide settings, whose tests do not run in parallel with each other. The tests that write
 * files work in a temporary folder of their own.
 */
using Xunit;

namespace Battlegrid.Engine.Tests;

[Collection(ProcessWideSettings.Name)]
public sealed class StorageTests
{
    /// <summary>
    /// "cli", "env" and "default" are keys that the test turns into real paths, because the
    /// temporary folder is known only at run time. Blank strings go through unchanged and must
    /// count as not given.
    /// </summary>
    [Theory]
    [InlineData("cli", "env", "cli")]
    [InlineData("cli", null, "cli")]
    [InlineData(null, "env", "env")]
    [InlineData("  ", "env", "env")]
    [InlineData(null, null, "default")]
    [InlineData(null, " ", "default")]
    public void The_data_folder_comes_from_the_command_line_then_the_environment_then_the_default(string? commandLine, string? environment, string expected)
    {
        using var folder = new TempFolder();
        string cliFolder = Path.Combine(folder.Path, "from-cli");
        string envFolder = Path.Combine(folder.Path, "from-env");
        string? saved = Environment.GetEnvironmentVariable(DataFolder.EnvironmentVariable);
        try
        {
            // Setting the variable to null removes it, which gives the case where it is not set at
            // all.
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, environment switch { "env" => envFolder, null => null, _ => environment });
            string resolved = DataFolder.Resolve(commandLine switch { "cli" => cliFolder, _ => commandLine });
            string want = expected switch { "cli" => cliFolder, "env" => envFolder, _ => DataFolder.DefaultFolder() };
            Assert.Equal(want, resolved);
        }
        finally
        {
            // Put back even when the assertion fails, as other tests in the process read the same
            // variable.
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, saved);
        }
    }

    [Fact]
    public void The_default_data_folder_is_a_battlegrid_folder_under_the_users_data_folder()
    {
        string folder = DataFolder.DefaultFolder();
        Assert.True(Path.IsPathRooted(folder));
        Assert.Equal("Battlegrid", Path.GetFileName(folder));
    }

    [Fact]
    public void A_relative_command_line_folder_is_made_absolute()
    {
        Assert.Equal(Path.GetFullPath("saves"), DataFolder.Resolve("saves"));
    }

    [Fact]
    public void A_safe_write_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        using var folder = new TempFolder();
        // The folder "nested" does not exist yet, so the write has to create it.
        string target = Path.Combine(folder.Path, "nested", "save.json");
        SafeFile.WriteAllText(target, "first");
        Assert.Equal("first", File.ReadAllText(target));
        SafeFile.WriteAllText(target, "second, longer than the first");
        Assert.Equal("second, longer than the first", File.ReadAllText(target));
        // Shorter than the text before it: writing over the old file without cutting it would
        // leave a tail behind.
        SafeFile.WriteAllText(target, "3");
        Assert.Equal("3", File.ReadAllText(target));
        Assert.Equal(new[] { target }, Directory.GetFiles(Path.GetDirectoryName(target)!));
    }

    [Fact]
    public void A_failed_safe_write_leaves_the_old_file_and_no_temporary_file()
    {
        using var folder = new TempFolder();
        string target = Path.Combine(folder.Path, "slot");
        // A folder already has the target's name, so the file cannot be put in place and the write
        // has to fail.
        Directory.CreateDirectory(target);
        Assert.ThrowsAny<IOException>(() => SafeFile.WriteAllText(target, "data"));
        Assert.True(Directory.Exists(target));
        Assert.Empty(Directory.GetFiles(folder.Path));
    }

    [Fact]
    public void A_safe_write_keeps_text_as_utf8_without_a_byte_order_mark()
    {
        using var folder = new TempFolder();
        string target = Path.Combine(folder.Path, "names.txt");
        SafeFile.WriteAllText(target, "Żaneta");
        byte[] bytes = File.ReadAllBytes(target);
        // GetBytes adds no byte order mark, so a file that began with one would differ.
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes("Żaneta"), bytes);
    }
}

/*
 * Launches battlegrid.dll in a child dotnet process and judges it from outside, by its exit code,
 * output, log and save file. Each test has a uniquely named data folder, handed over as an option
 * or an environment variable; the tests leave its creation to the program. Successive runs within
 * a test share that folder, so a save altered between runs is what the next run loads.
 */
using System.Text.Json;
using Battlegrid.Testing;

namespace Battlegrid.Game.Tests;

/// <summary>Runs the real game program headless, as a player's machine would start it.</summary>
public sealed class HeadlessRunTests : IDisposable
{
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "battlegrid-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A refused run may never create the folder; deleting a missing folder throws
        // DirectoryNotFoundException, which is an IOException and so is swallowed here.
        try
        {
            Directory.Delete(dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private (int ExitCode, string Output) RunGame(params string[] arguments) => RunGame(null, arguments);

    private (int ExitCode, string Output) RunGame(IReadOnlyDictionary<string, string?>? environment, params string[] arguments)
    {
        // The program is a dll, so its path goes in front of the arguments given to dotnet. A run
        // may take up to two minutes.
        string program = Path.Combine(AppContext.BaseDirectory, "battlegrid.dll");
        ChildResult result = ChildProcess.Run("dotnet", arguments.Prepend(program), TimeSpan.FromMinutes(2), environment);
        return (result.ExitCode, result.All);
    }

    private string SavePath => Path.Combine(dataFolder, "SavedGame.json");

    private string LogText => File.ReadAllText(Path.Combine(dataFolder, "battlegrid.log"));

    [Fact]
    public void A_headless_run_writes_a_valid_save_and_a_tampered_or_garbage_save_is_reset()
    {
        (int exit, string output) = RunGame("--headless", "--seconds", "4", "--data-dir", dataFolder);
        Assert.True(exit == 0, output);
        Assert.Contains("Scene 'MainMenu' loaded", LogText, StringComparison.Ordinal);
        string text = File.ReadAllText(SavePath);
        using (JsonDocument document = JsonDocument.Parse(text))
        {
            Assert.Equal(10, document.RootElement.EnumerateObject().Count());
            string digest = document.RootElement.GetProperty("hashOfSaveData").GetString()!;
            // The digest covers the save text with the digest's own value removed, so cutting it
            // out of the file rebuilds the hashed input.
            Assert.Equal(BRX_SaveLoad.HashGenerator(text.Replace(digest, string.Empty, StringComparison.Ordinal)), digest);
        }

        // The coins change but the stored digest does not, so the two no longer agree. The
        // replacement matches the exact spacing of the written JSON; another layout would leave
        // the file unaltered.
        File.WriteAllText(SavePath, text.Replace("\"Coins\": 0", "\"Coins\": 5000", StringComparison.Ordinal));
        (exit, output) = RunGame("--headless", "--seconds", "1", "--data-dir", dataFolder);
        Assert.True(exit == 0, output);
        Assert.Contains("Save file modification detected, Resetting your progress !", LogText, StringComparison.Ordinal);
        Assert.Contains("\"Coins\": 0", File.ReadAllText(SavePath), StringComparison.Ordinal);

        // Content that cannot be parsed at all must end in the same reset as a wrong digest, with
        // exit code 0, and not in a crash.
        File.WriteAllBytes(SavePath, [0x00, 0xFF, 0x13, 0x37, 0xC3, 0x28, 0x7B]);
        (exit, output) = RunGame("--headless", "--seconds", "1", "--data-dir", dataFolder);
        Assert.True(exit == 0, output);
        Assert.Contains("Save file modification detected, Resetting your progress !", LogText, StringComparison.Ordinal);
        Assert.Contains("\"Coins\": 0", File.ReadAllText(SavePath), StringComparison.Ordinal);
    }

    [Fact]
    public void The_environment_variable_moves_the_data_folder_and_a_bad_option_is_refused()
    {
        (int exit, string output) = RunGame(new Dictionary<string, string?> { ["BATTLEGRID_DATA_DIR"] = dataFolder }, "--headless", "--seconds", "0.5");
        Assert.True(exit == 0, output);
        // No --data-dir was passed, so a save in this folder shows that the variable was followed.
        Assert.True(File.Exists(SavePath));

        (exit, _) = RunGame("--headless", "--seconds", "ten");
        Assert.NotEqual(0, exit);
    }

    /// <summary>
    /// The first case has the right shape, but its port is above the maximum of 65535; the second
    /// port is not a number.
    /// </summary>
    [Theory]
    [InlineData("10.0.0.1:99999")]
    [InlineData("127.0.0.1:port")]
    public void A_server_option_that_is_not_host_and_port_is_refused_with_the_reason(string server)
    {
        (int exit, string output) = RunGame("--headless", "--seconds", "0", "--data-dir", dataFolder, "--server", server);
        Assert.Equal(1, exit);
        Assert.Contains("--server: ", output, StringComparison.Ordinal);
        // The refusal must come before any save is written.
        Assert.False(File.Exists(SavePath));
    }
}

using System.Diagnostics;
using System.Text.Json;

namespace Battlegrid.Game.Tests;

/// <summary>Runs the real game program headless, as a player's machine would start it.</summary>
public sealed class HeadlessRunTests : IDisposable
{
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "battlegrid-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private (int ExitCode, string Output) RunGame(params string[] arguments)
    {
        string program = Path.Combine(AppContext.BaseDirectory, "battlegrid.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(program);
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        start.Environment.Remove("BATTLEGRID_DATA_DIR");
        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not stop");
        }
        return (process.ExitCode, output.Result + errors.Result);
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
            Assert.Equal(BRX_SaveLoad.HashGenerator(text.Replace(digest, string.Empty, StringComparison.Ordinal)), digest);
        }

        File.WriteAllText(SavePath, text.Replace("\"Coins\": 0", "\"Coins\": 5000", StringComparison.Ordinal));
        (exit, output) = RunGame("--headless", "--seconds", "1", "--data-dir", dataFolder);
        Assert.True(exit == 0, output);
        Assert.Contains("Save file modification detected, Resetting your progress !", LogText, StringComparison.Ordinal);
        Assert.Contains("\"Coins\": 0", File.ReadAllText(SavePath), StringComparison.Ordinal);

        File.WriteAllBytes(SavePath, [0x00, 0xFF, 0x13, 0x37, 0xC3, 0x28, 0x7B]);
        (exit, output) = RunGame("--headless", "--seconds", "1", "--data-dir", dataFolder);
        Assert.True(exit == 0, output);
        Assert.Contains("Save file modification detected, Resetting your progress !", LogText, StringComparison.Ordinal);
        Assert.Contains("\"Coins\": 0", File.ReadAllText(SavePath), StringComparison.Ordinal);
    }

    [Fact]
    public void The_environment_variable_moves_the_data_folder_and_a_bad_option_is_refused()
    {
        string program = Path.Combine(AppContext.BaseDirectory, "battlegrid.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(program);
        start.ArgumentList.Add("--headless");
        start.ArgumentList.Add("--seconds");
        start.ArgumentList.Add("0.5");
        start.Environment["BATTLEGRID_DATA_DIR"] = dataFolder;
        using (Process process = Process.Start(start)!)
        {
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            Assert.Equal(0, process.ExitCode);
        }
        Assert.True(File.Exists(SavePath));

        (int exit, _) = RunGame("--headless", "--seconds", "ten");
        Assert.NotEqual(0, exit);
    }
}

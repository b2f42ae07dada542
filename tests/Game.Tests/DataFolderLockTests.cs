/*
 * Runs the built game as separate processes on one temporary data folder and checks in which save
 * file the coins end up. Start launches a process and begins to read its output, Finish waits for
 * it and hands back the exit code and both texts, and SavedCoins reads a save. A process that
 * finds the folder taken plays in a guest folder below it, whose path Guest builds. xUnit creates
 * the class anew for each test, so each has its own folder, and Dispose kills what still runs
 * before it deletes that folder.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Battlegrid.Game.Tests;

/// <summary>Several real game processes on one data folder: none loses the other's progress.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    /// <summary>
    /// Applies to each wait by itself, so a test with several processes may take longer than this
    /// in all.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    /// <summary>
    /// The random name keeps test runs that happen at the same time out of each other's folders.
    /// </summary>
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "battlegrid-tests", Guid.NewGuid().ToString("N"));
    private readonly List<Process> started = [];

    public DataFolderLockTests() => Directory.CreateDirectory(dataFolder);

    /// <summary>
    /// Processes go first, because a running game can hold files open and so block the deletion. A
    /// folder that still cannot be deleted is left behind rather than failing the test.
    /// </summary>
    public void Dispose()
    {
        foreach (Process process in started)
        {
            try
            {
                // The process may end between this check and Kill, which then throws the
                // InvalidOperationException ignored below.
                if (!process.HasExited)
                {
                    process.Kill(entireProcessTree: true);
                    process.WaitForExit(TimeSpan.FromSeconds(10));
                }
            }
            catch (InvalidOperationException)
            {
            }
            process.Dispose();
        }
        try
        {
            Directory.Delete(dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Starts the game program with its output caught; it is killed at the end of the test if it still runs.</summary>
    private (Process Process, Task<string> Output, Task<string> Error) Start(params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "battlegrid.dll"));
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        // The child inherits the environment of the test run; without this line a variable set on
        // the machine would reach the game along with the --data-dir argument.
        start.Environment.Remove("BATTLEGRID_DATA_DIR");
        Process process = Process.Start(start)!;
        started.Add(process);
        // Both streams are read from the start. A child blocks once a redirected pipe is full and
        // nobody empties it, and Finish would then run into its time limit.
        return (process, process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync());
    }

    private static (int ExitCode, string Output, string Error) Finish((Process Process, Task<string> Output, Task<string> Error) run)
    {
        if (!run.Process.WaitForExit(Limit))
        {
            run.Process.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not stop");
        }
        run.Process.WaitForExit();
        // Result blocks until each stream has ended, so both texts are complete.
        return (run.Process.ExitCode, run.Output.Result, run.Error.Result);
    }

    private static int SavedCoins(string folder)
    {
        using JsonDocument document = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, BRX_SaveLoad.FileName)));
        return document.RootElement.GetProperty("Coins").GetInt32();
    }

    private string Guest(int n) => Path.Combine(dataFolder, DataFolderClaim.GuestFolderPrefix + n);

    [Fact]
    public void Battles_fought_at_the_same_time_on_one_folder_keep_every_reward()
    {
        // ToList starts all three processes before the first Finish. Without it the lazy query
        // would start each one only after the one before had ended, and they would never compete
        // for the folder.
        var runs = Enumerable.Range(0, 3).Select(_ => Start("simulate", "--level", "1", "--json", "--data-dir", dataFolder)).ToList();
        var finished = runs.Select(Finish).ToList();

        int paid = 0;
        foreach ((int exit, string output, string error) in finished)
        {
            Assert.True(exit == 0, output + error);
            using JsonDocument report = JsonDocument.Parse(output);
            paid += report.RootElement.GetProperty("runs")[0].GetProperty("coins").GetInt32();
        }
        // Searches the subfolders as well, so the main save and those of the guests are added up:
        // if each battle pays 50, the files must hold 150 together. A save overwritten by another
        // process would leave the sum short.
        int kept = Directory.GetFiles(dataFolder, BRX_SaveLoad.FileName, SearchOption.AllDirectories).Sum(f => SavedCoins(Path.GetDirectoryName(f)!));
        // Without this, battles that pay nothing would pass the comparison as 0 equal to 0.
        Assert.True(paid > 0);
        Assert.Equal(paid, kept);
        // One process gets the folder itself, and the other two must say that they moved to a
        // guest profile.
        Assert.Equal(2, finished.Count(f => f.Error.Contains("guest profile", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_second_copy_plays_on_a_guest_profile_while_the_first_lives_and_the_folder_is_free_once_it_is_killed()
    {
        // Without a length the headless game runs in real time until it is stopped.
        var first = Start("--headless", "--data-dir", dataFolder);
        string save = Path.Combine(dataFolder, BRX_SaveLoad.FileName);
        var clock = Stopwatch.StartNew();
        // The save file is the sign that the first copy is up and using the folder. The loop also
        // ends when that process dies, so a failed start is reported without waiting for the whole
        // limit.
        while (!File.Exists(save) && clock.Elapsed < Limit && !first.Process.HasExited)
        {
            Thread.Sleep(50);
        }
        Assert.True(File.Exists(save), "the first copy did not start");
        string firstProgress = File.ReadAllText(save);

        (int exit, string output, string error) = Finish(Start("simulate", "--level", "1", "--data-dir", dataFolder));
        Assert.True(exit == 0, output + error);
        Assert.Contains("guest profile " + Guest(1), error, StringComparison.Ordinal);
        // The whole text is compared, so the second copy may not have touched any value of the
        // first one's save, not just its coins.
        Assert.Equal(firstProgress, File.ReadAllText(save));
        int reward = SavedCoins(Guest(1));
        Assert.True(reward > 0);

        // A second window is told so, and runs on the same guest profile.
        (exit, output, error) = Finish(Start("--headless", "--seconds", "1", "--data-dir", dataFolder));
        Assert.True(exit == 0, output + error);
        Assert.Contains("Alert shown: Guest profile", File.ReadAllText(Path.Combine(Guest(1), "battlegrid.log")), StringComparison.Ordinal);

        // Killed without a chance to clean up, so the next run shows that the claim on the folder
        // ends with its process.
        first.Process.Kill(entireProcessTree: true);
        Assert.True(first.Process.WaitForExit(TimeSpan.FromSeconds(30)));
        (exit, output, error) = Finish(Start("simulate", "--level", "1", "--data-dir", dataFolder));
        Assert.True(exit == 0, output + error);
        Assert.DoesNotContain("guest profile", error, StringComparison.Ordinal);
        // The same level pays the same reward, now into the main save, which held no coins before.
        // The guest's save keeps its own coins: they are neither moved nor paid twice.
        Assert.Equal(reward, SavedCoins(dataFolder));
        Assert.Equal(reward, SavedCoins(Guest(1)));
    }
}

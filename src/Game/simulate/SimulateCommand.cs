using System.CommandLine;
using Battlegrid.Engine;
using Spectre.Console;

namespace Battlegrid.Game;

/// <summary>"battlegrid simulate": battles without a window, their results, lengths and survivors, and what they cost to fight.</summary>
public static class SimulateCommand
{
    public static Command Create()
    {
        // Read as text, so that a level that is not a number is refused on one line like every other mistake.
        var level = new Option<string?>("--level") { Description = "Campaign level whose enemy army Team B fields (from 1)." };
        var naval = new Option<bool>("--naval") { Description = "Fight at sea: the naval campaign and ships." };
        var campaign = new Option<bool>("--campaign") { Description = "Play the whole campaign as a player would, buying each army with the coins and rank it has earned." };
        var retries = new Option<int>("--retries") { Description = "With --campaign: how often a lost level is fought again before the campaign stops there.", DefaultValueFactory = _ => 3 };
        var blue = new Option<string[]>("--blue") { Description = "Team A's army as Unit:count (repeatable); by default the level's suggestion.", AllowMultipleArgumentsPerToken = true };
        var red = new Option<string[]>("--red") { Description = "Team B's army as Unit:count (repeatable), a free battle instead of a level's enemy.", AllowMultipleArgumentsPerToken = true };
        var blueFile = new Option<string?>("--blue-file") { Description = "Team A's army from a JSON file: {\"Units\": [{\"Name\": \"Rifleman\", \"Row\": 0, \"Column\": 3}, ...]}." };
        var redFile = new Option<string?>("--red-file") { Description = "Team B's army from a JSON file (as --blue-file), a free battle." };
        var seed = new Option<int>("--seed") { Description = "Seed of the battle's chance: the same seed fights the same battle.", DefaultValueFactory = _ => 1 };
        var runs = new Option<int>("--runs") { Description = "Fight this many battles with the seeds S, S+1, … and print a summary.", DefaultValueFactory = _ => 1 };
        var threads = new Option<int>("--threads") { Description = "Worker threads for the parallel phases.", DefaultValueFactory = _ => 1 };
        var stats = new Option<bool>("--stats") { Description = "Measure the battle: wall time, speed, physics steps, memory and the time of each system." };
        var json = new Option<bool>("--json") { Description = "Print the report as one JSON object on standard output (and nothing else there)." };
        var maxSeconds = new Option<double>("--max-seconds") { Description = "Game seconds after which an undecided battle is given up.", DefaultValueFactory = _ => 900 };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for the save file and log (by default a scratch folder; the player's progress is not touched)." };
        var resources = new Option<string?>("--resources") { Description = "Folder to read the game's data from instead of the data next to the program." };
        var window = new Option<bool>("--window") { Description = "Show the battle in a window as it is fought." };
        var screenshotDir = new Option<string?>("--screenshot-dir") { Description = "With --window: folder where F12 (and a file named \"request\" holding a PNG name) writes screenshots." };
        var verbose = new Option<bool>("--verbose") { Description = "Print the game's log while the battle runs (on standard error with --json)." };
        var trace = new Option<double>("--trace") { Description = "With --verbose: every this many game seconds, print each unit's position, state, target and hit points." };
        var command = new Command("simulate", "Fight battles without a window and print their result.")
        {
            level, naval, campaign, retries, blue, red, blueFile, redFile, seed, runs, threads, stats, json, maxSeconds, dataDir, resources, verbose, trace, window, screenshotDir,
        };
        command.SetAction(result =>
        {
            TextWriter output = result.InvocationConfiguration.Output;
            TextWriter error = result.InvocationConfiguration.Error;
            if (!TryOrders(result.GetValue(blue), error, out List<ArmyOrder> blueArmy) || !TryOrders(result.GetValue(red), error, out List<ArmyOrder> redArmy))
            {
                return 1;
            }
            string? problem = null;
            double limit = result.GetValue(maxSeconds);
            int count = result.GetValue(runs);
            int workers = result.GetValue(threads);
            bool watch = result.GetValue(window);
            bool measure = result.GetValue(stats);
            string? levelText = result.GetValue(level);
            if (!TryLevel(levelText, out int? levelNumber))
            {
                problem = $"--level {LogText.Quote(levelText)} is not a level number (1, 2, …)";
            }
            else if (!(limit > 0) || double.IsInfinity(limit))
            {
                problem = "--max-seconds must be a number of game seconds more than 0";
            }
            else if (count < 1)
            {
                problem = "--runs must be at least 1";
            }
            else if (workers < 1)
            {
                problem = "--threads must be at least 1";
            }
            else if (watch && (count > 1 || measure))
            {
                problem = "--window shows one battle and does not measure it; leave out --runs and --stats";
            }
            else if (result.GetValue(resources) is string resourceDir && !Directory.Exists(resourceDir))
            {
                problem = $"--resources: the folder {LogText.QuotePath(resourceDir)} does not exist";
            }
            else if (result.GetValue(dataDir) is string dataFolder && CannotMake(dataFolder) is string why)
            {
                problem = $"--data-dir: the folder {LogText.QuotePath(dataFolder)} cannot be made: {why}";
            }
            else if (result.GetValue(campaign) && CampaignConflict(result, level, blue, red, blueFile, redFile, runs, window, dataDir, stats) is string conflict)
            {
                problem = $"--campaign plays every level with armies it buys; leave out {conflict}";
            }
            else if (result.GetValue(retries) < 0)
            {
                problem = "--retries must be 0 or more";
            }
            else if (!result.GetValue(campaign) && result.GetResult(retries) is { Implicit: false })
            {
                problem = "--retries is for --campaign, which fights a lost level again";
            }
            if (problem is not null)
            {
                error.WriteLine(problem);
                return 1;
            }
            if (result.GetValue(campaign))
            {
                return PlayCampaign(new CampaignSettings
                {
                    Naval = result.GetValue(naval),
                    Seed = result.GetValue(seed),
                    Retries = result.GetValue(retries),
                    MaxSeconds = limit,
                    Threads = workers,
                    ResourceDir = result.GetValue(resources),
                }, result.GetValue(json), result.GetValue(verbose), output, error);
            }
            var settings = new SimulationSettings
            {
                Level = levelNumber,
                Naval = result.GetValue(naval),
                Blue = blueArmy,
                Red = redArmy,
                BlueFile = result.GetValue(blueFile),
                RedFile = result.GetValue(redFile),
                Seed = result.GetValue(seed),
                Runs = count,
                Threads = workers,
                Stats = measure,
                MaxSeconds = limit,
                DataDir = result.GetValue(dataDir),
                ResourceDir = result.GetValue(resources),
                TraceEvery = Math.Max(0, result.GetValue(trace)),
                Window = watch,
                ScreenshotDir = result.GetValue(screenshotDir),
            };
            bool asJson = result.GetValue(json);
            TextWriter? log = result.GetValue(verbose) ? (asJson ? error : output) : null;
            // The data folder is held for all the battles; a copy of the game already on it sends these to a guest profile.
            using DataFolderClaim? claim = settings.DataDir is null ? null : DataFolderClaim.Claim(settings.DataDir);
            if (claim is not null)
            {
                settings = settings with { DataDir = claim.Folder };
                if (claim.Notice is string notice)
                {
                    error.WriteLine(notice);
                }
            }
            try
            {
                IReadOnlyList<SimulationResult> results = Fight(settings, log, error);
                foreach (string unsaved in results.Select(r => r.SaveProblem).OfType<string>().Distinct())
                {
                    error.WriteLine($"The progress could not be saved to {settings.DataDir}: {unsaved}");
                }
                output.Write(asJson ? SimulationReport.Json(settings, results) : SimulationReport.Text(settings, results));
                return results.Any(r => r.Outcome == SimulationResult.Undecided) ? 3 : 0;
            }
            catch (SimulationException ex)
            {
                error.WriteLine(ex.Message);
                return 1;
            }
        });
        return command;
    }

    /// <summary>The first option given that a campaign run does not take, or null.</summary>
    private static string? CampaignConflict(ParseResult result, params Option[] options) =>
        options.FirstOrDefault(o => result.GetResult(o) is { Implicit: false })?.Name;

    /// <summary>Plays the campaign, a line per battle on standard error, and prints its table; exit code 0 when the last level is passed.</summary>
    private static int PlayCampaign(CampaignSettings settings, bool asJson, bool verbose, TextWriter output, TextWriter error)
    {
        TextWriter? log = verbose ? (asJson ? error : output) : null;
        try
        {
            CampaignResult played = CampaignRun.Play(settings, log, battle =>
                error.WriteLine(FormattableString.Invariant($"level {battle.Level}, try {battle.Try} (seed {battle.Seed}): {battle.Outcome} after {battle.Seconds:0.0} s, {battle.Coins} coins, rank {battle.Rank}")));
            output.Write(asJson ? CampaignReport.Json(played) : CampaignReport.Text(played));
            return played.Passed ? 0 : CampaignRun.NotPassedExitCode;
        }
        catch (SimulationException ex)
        {
            error.WriteLine(ex.Message);
            return 1;
        }
    }

    /// <summary>Fights the battles; with several, a progress bar on a terminal's standard error, or a plain line per battle otherwise.</summary>
    private static IReadOnlyList<SimulationResult> Fight(SimulationSettings settings, TextWriter? log, TextWriter error)
    {
        if (settings.Runs == 1)
        {
            return BattleSeries.Run(settings, log);
        }
#pragma warning disable RS0030 // The command line: a progress bar only on the terminal's own standard error.
        bool terminal = ReferenceEquals(error, Console.Error) && !Console.IsErrorRedirected;
#pragma warning restore RS0030
        if (!terminal)
        {
            return BattleSeries.Run(settings, log, (done, last) =>
                error.WriteLine(FormattableString.Invariant($"battle {done} of {settings.Runs} (seed {last.Seed}): {last.Outcome} after {last.Seconds:0.0} s")));
        }
#pragma warning disable RS0030 // The command line: the progress bar is drawn on the terminal's standard error.
        IAnsiConsole console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(error), Interactive = InteractionSupport.Yes });
#pragma warning restore RS0030
        return console.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn())
            .Start(context =>
            {
                ProgressTask task = context.AddTask(FormattableString.Invariant($"{settings.Runs} battles"), maxValue: settings.Runs);
                return BattleSeries.Run(settings, log, (done, last) =>
                {
                    task.Value = done;
                    task.Description = FormattableString.Invariant($"battle {done}/{settings.Runs}: {last.Outcome}");
                });
            });
    }

    /// <summary>A level number as given, or null without one; false when the text is not a whole number.</summary>
    private static bool TryLevel(string? text, out int? number)
    {
        number = null;
        if (text is null)
        {
            return true;
        }
        if (int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingWhite | System.Globalization.NumberStyles.AllowTrailingWhite | System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int parsed))
        {
            number = parsed;
            return true;
        }
        return false;
    }

    /// <summary>Why a folder cannot be made (or used), or null when it exists now.</summary>
    private static string? CannotMake(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return ex is UnauthorizedAccessException ? "access is denied" : LogText.OneLine(ex.Message);
        }
    }

    private static bool TryOrders(string[]? texts, TextWriter error, out List<ArmyOrder> orders)
    {
        orders = [];
        foreach (string text in texts ?? [])
        {
            if (!ArmyOrder.TryParse(text, out ArmyOrder? order, out string? problem))
            {
                error.WriteLine(problem);
                return false;
            }
            orders.Add(order!);
        }
        return true;
    }
}

using System.CommandLine;
using System.Globalization;
using System.Text;

namespace Battlegrid.Game;

/// <summary>"battlegrid simulate": one battle without a window, its result, length and survivors.</summary>
public static class SimulateCommand
{
    public static Command Create()
    {
        var level = new Option<int?>("--level") { Description = "Campaign level whose enemy army Team B fields (from 1)." };
        var naval = new Option<bool>("--naval") { Description = "Fight at sea: the naval campaign and ships." };
        var blue = new Option<string[]>("--blue") { Description = "Team A's army as Unit:count (repeatable); by default the level's suggestion.", AllowMultipleArgumentsPerToken = true };
        var red = new Option<string[]>("--red") { Description = "Team B's army as Unit:count (repeatable), a free battle instead of a level's enemy.", AllowMultipleArgumentsPerToken = true };
        var seed = new Option<int>("--seed") { Description = "Seed of the battle's chance: the same seed fights the same battle.", DefaultValueFactory = _ => 1 };
        var maxSeconds = new Option<double>("--max-seconds") { Description = "Game seconds after which an undecided battle is given up.", DefaultValueFactory = _ => 900 };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for the save file and log (by default a scratch folder; the player's progress is not touched)." };
        var resources = new Option<string?>("--resources") { Description = "Folder to read the game's data from instead of the data next to the program." };
        var window = new Option<bool>("--window") { Description = "Show the battle in a window as it is fought." };
        var screenshotDir = new Option<string?>("--screenshot-dir") { Description = "With --window: folder where F12 (and a file named \"request\" holding a PNG name) writes screenshots." };
        var verbose = new Option<bool>("--verbose") { Description = "Print the game's log while the battle runs." };
        var trace = new Option<double>("--trace") { Description = "With --verbose: every this many game seconds, print each unit's position, state, target and hit points." };
        var command = new Command("simulate", "Fight a battle without a window and print its result.")
        {
            level, naval, blue, red, seed, maxSeconds, dataDir, resources, verbose, trace, window, screenshotDir,
        };
        command.SetAction(result =>
        {
            if (!TryOrders(result.GetValue(blue), out List<ArmyOrder> blueArmy) || !TryOrders(result.GetValue(red), out List<ArmyOrder> redArmy))
            {
                return 1;
            }
            double limit = result.GetValue(maxSeconds);
            if (!(limit > 0))
            {
                Console.Error.WriteLine("--max-seconds must be more than 0");
                return 1;
            }
            var settings = new SimulationSettings
            {
                Level = result.GetValue(level),
                Naval = result.GetValue(naval),
                Blue = blueArmy,
                Red = redArmy,
                Seed = result.GetValue(seed),
                MaxSeconds = limit,
                DataDir = result.GetValue(dataDir),
                ResourceDir = result.GetValue(resources),
                TraceEvery = Math.Max(0, result.GetValue(trace)),
                Window = result.GetValue(window),
                ScreenshotDir = result.GetValue(screenshotDir),
            };
            try
            {
                SimulationResult outcome = BattleSimulation.Run(settings, result.GetValue(verbose) ? Console.Out : null);
                Console.Out.Write(Describe(settings, outcome));
                return outcome.Outcome == SimulationResult.Undecided ? 3 : 0;
            }
            catch (SimulationException ex)
            {
                Console.Error.WriteLine(ex.Message);
                return 1;
            }
        });
        return command;
    }

    public static string Describe(SimulationSettings settings, SimulationResult result)
    {
        var text = new StringBuilder();
        string ground = settings.Naval ? "naval" : "land";
        string what = settings.Red.Count > 0 ? $"Free {ground} battle" : $"Level {settings.Level} ({ground})";
        text.Append(CultureInfo.InvariantCulture, $"{what}, seed {settings.Seed}: {result.TeamASize} against {result.TeamBSize}\n");
        text.Append(CultureInfo.InvariantCulture, $"{result.Outcome} after {result.Seconds:0.0} s\n");
        text.Append("Team A survivors: ").Append(Survivors(result.TeamA)).Append('\n');
        text.Append("Team B survivors: ").Append(Survivors(result.TeamB)).Append('\n');
        return text.ToString();
    }

    private static string Survivors(IReadOnlyList<SurvivorCount> survivors)
    {
        int total = survivors.Sum(s => s.Count);
        if (total == 0)
        {
            return "0";
        }
        return total.ToString(CultureInfo.InvariantCulture) + " (" + string.Join(", ", survivors.Select(s => $"{s.Unit} ×{s.Count}")) + ")";
    }

    private static bool TryOrders(string[]? texts, out List<ArmyOrder> orders)
    {
        orders = [];
        foreach (string text in texts ?? [])
        {
            if (!ArmyOrder.TryParse(text, out ArmyOrder? order, out string? problem))
            {
                Console.Error.WriteLine(problem);
                return false;
            }
            orders.Add(order!);
        }
        return true;
    }
}

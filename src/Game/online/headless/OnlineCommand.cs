/*
 * Builds the "online" command, which checks its arguments and then hands them to OnlinePlayer.Run
 * as one settings object. The checks stop at the first problem, which goes to the error writer
 * with the bad-arguments exit code, and no match is started. Otherwise the result of Run becomes
 * the exit code of the command.
 */
using System.CommandLine;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>"battlegrid online": a scripted player of online matches without a window.</summary>
public static class OnlineCommand
{
    public static Command Create()
    {
        // Not marked as required to the parser: the action below tests for null itself and words
        // the message.
        var server = new Option<string?>("--server") { Description = "Room server to play on, HOST:PORT." };
        var name = new Option<string?>("--name") { Description = "The player's name in the room." };
        var army = new Option<string?>("--army") { Description = "The army to place each turn, a JSON file as simulate --blue-file reads (cells on the player's own grid)." };
        var naval = new Option<bool>("--naval") { Description = "Play at sea: naval rooms and ships." };
        // The default has to be given, since an int option without one reads as 0 and would fail
        // the check for at least 1.
        var matches = new Option<int>("--matches") { Description = "Matches to play in the room before leaving.", DefaultValueFactory = _ => 1 };
        var noGo = new Option<bool>("--no-go") { Description = "Do not press Go: the battle starts when the turn's time runs out." };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for the save file and log (by default a scratch folder; the player's progress is not touched)." };
        var resources = new Option<string?>("--resources") { Description = "Folder to read the game's data from instead of the data next to the program." };
        // The same option objects serve as keys for GetValue in the action, so a new option must
        // be added to this list as well as read below.
        var command = new Command("online", "Play online matches without a window, as a scripted player, and print each match's result.")
        {
            server, name, army, naval, matches, noGo, dataDir, resources,
        };
        command.SetAction(result =>
        {
            // Output goes through the writers of the invocation, so a caller that redirects them
            // also gets what OnlinePlayer prints.
            TextWriter output = result.InvocationConfiguration.Output;
            TextWriter error = result.InvocationConfiguration.Error;
            string? serverText = result.GetValue(server);
            // Null means that the arguments are good. Only one problem is reported: without
            // --server and with --matches 0, the message names just the server.
            string? problem = null;
            if (serverText is null)
            {
                problem = "--server HOST:PORT is needed";
            }
            else if (!ServerAddress.TryParse(serverText, out _, out string serverError))
            {
                problem = $"--server: {serverError}";
            }
            else if (result.GetValue(name) is null)
            {
                problem = "--name is needed";
            }
            else if (result.GetValue(army) is not string armyFile)
            {
                problem = "--army FILE is needed";
            }
            else if (!File.Exists(armyFile))
            {
                // Only the file's existence is checked here, not its content.
                problem = $"--army: there is no file {LogText.QuotePath(armyFile)}";
            }
            else if (result.GetValue(matches) < 1)
            {
                problem = "--matches must be at least 1";
            }
            else if (result.GetValue(resources) is string resourceDir && !Directory.Exists(resourceDir))
            {
                problem = $"--resources: the folder {LogText.QuotePath(resourceDir)} does not exist";
            }
            if (problem is not null)
            {
                error.WriteLine(problem);
                return OnlinePlayer.BadArguments;
            }
            // The null-forgiving marks on server, name and army hold because each null case has
            // already returned above. DataDir and ResourceDir may still be null, and DataDir is
            // passed on unchecked.
            return OnlinePlayer.Run(new OnlinePlayerSettings
            {
                Server = serverText!,
                Name = result.GetValue(name)!,
                ArmyFile = result.GetValue(army)!,
                Naval = result.GetValue(naval),
                Matches = result.GetValue(matches),
                NoGo = result.GetValue(noGo),
                DataDir = result.GetValue(dataDir),
                ResourceDir = result.GetValue(resources),
            }, output, error);
        });
        return command;
    }
}

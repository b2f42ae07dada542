using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Battlegrid.Testing;

namespace Battlegrid.Game.Tests.Online;

/// <summary>
/// A room server process on a free loopback port and scripted "battlegrid online" players against it, each
/// with its own data folder; every process has a time limit and is killed at the end.
/// </summary>
internal sealed class OnlineMatchProcesses : IDisposable
{
    public static readonly TimeSpan StartWait = TimeSpan.FromSeconds(30);

    /// <summary>A strong army and a weak one of riflemen, small so that a battle ends in seconds.</summary>
    public const string Strong = """{"Units": [{"Name": "Rifleman", "Row": 0, "Column": 3}, {"Name": "Rifleman", "Row": 0, "Column": 4}, {"Name": "Rifleman", "Row": 0, "Column": 5}]}""";
    public const string Weak = """{"Units": [{"Name": "Rifleman", "Row": 0, "Column": 4}]}""";

    private readonly List<ChildProcess> processes = [];

    public OnlineMatchProcesses()
    {
        Folder = Path.Combine(Path.GetTempPath(), "battlegrid-tests", "online-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Port = FreeUdpPort();
        string dll = Path.Combine(AppContext.BaseDirectory, "Battlegrid.RoomServer.dll");
        Server = Start("dotnet", ["exec", dll, "--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        Assert.True(Server.WaitForOutput(o => o.Contains("listening on 127.0.0.1:" + Port, StringComparison.Ordinal), StartWait), "the room server did not start:\n" + Server.Everything());
    }

    public string Folder { get; }
    public int Port { get; }
    public ChildProcess Server { get; }

    private static int FreeUdpPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    private ChildProcess Start(string file, IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? environment = null)
    {
        ChildProcess child = ChildProcess.Start(file, arguments, environment);
        processes.Add(child);
        return child;
    }

    public string DataDir(string name) => Path.Combine(Folder, name);

    /// <summary>Starts a scripted player with this army (JSON text) and waits until it is in a room.</summary>
    public ChildProcess Player(string name, string army, params string[] more) => Player(name, army, null, ["--data-dir", DataDir(name), .. more]);

    /// <summary>A scripted player with no --data-dir: the player's own data folder (given by the environment) must stay untouched.</summary>
    public ChildProcess PlayerWithoutDataDir(string name, string army, string playersFolder, params string[] more) =>
        Player(name, army, new Dictionary<string, string?> { ["BATTLEGRID_DATA_DIR"] = playersFolder }, more);

    private ChildProcess Player(string name, string army, IReadOnlyDictionary<string, string?>? environment, string[] more)
    {
        string armyFile = Path.Combine(Folder, name + ".army.json");
        File.WriteAllText(armyFile, army);
        string program = Path.Combine(AppContext.BaseDirectory, "battlegrid.dll");
        ChildProcess player = Start("dotnet", new[] { program, "online", "--server", "127.0.0.1:" + Port, "--name", name, "--army", armyFile }.Concat(more), environment);
        Assert.True(player.WaitForOutput(o => o.Contains("in room ", StringComparison.Ordinal), StartWait), name + " found no room:\n" + player.Everything());
        return player;
    }

    public static bool Says(ChildProcess player, string text) => player.Output.Contains(text, StringComparison.Ordinal);

    /// <summary>The JSON lines of the player's matches, in order.</summary>
    public static List<JsonElement> Matches(ChildProcess player) =>
        player.Output.Split('\n').Where(l => l.StartsWith('{')).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    /// <summary>The coins and experience in the player's save file.</summary>
    public (int Coins, int XP) Saved(string name)
    {
        using JsonDocument save = JsonDocument.Parse(File.ReadAllText(Path.Combine(DataDir(name), BRX_SaveLoad.FileName)));
        return (save.RootElement.GetProperty("Coins").GetInt32(), save.RootElement.GetProperty("XP").GetInt32());
    }

    public void Dispose()
    {
        foreach (ChildProcess child in processes)
        {
            child.Dispose();
        }
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}

internal static class ChildProcessText
{
    /// <summary>Everything the child wrote, standard output then standard error.</summary>
    public static string Everything(this ChildProcess child) => child.Output + "\n" + child.Errors;
}

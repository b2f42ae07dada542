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

    /// <summary>Riflemen in the back row, so that the battle takes a while before anyone is hit.</summary>
    public const string Rear = """{"Units": [{"Name": "Rifleman", "Row": 7, "Column": 4}]}""";
    public const string RearStrong = """{"Units": [{"Name": "Rifleman", "Row": 7, "Column": 3}, {"Name": "Rifleman", "Row": 7, "Column": 4}, {"Name": "Rifleman", "Row": 7, "Column": 5}, {"Name": "Rifleman", "Row": 6, "Column": 4}]}""";

    private readonly List<ChildProcess> processes = [];
    private readonly ChildProcess? server;

    /// <summary>With a room server of its own.</summary>
    public OnlineMatchProcesses()
        : this(startServer: true)
    {
    }

    private OnlineMatchProcesses(bool startServer)
    {
        Folder = Path.Combine(Path.GetTempPath(), "battlegrid-tests", "online-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        if (!startServer)
        {
            return;
        }
        Port = FreeUdpPort();
        string dll = Path.Combine(AppContext.BaseDirectory, "Battlegrid.RoomServer.dll");
        server = Start("dotnet", ["exec", dll, "--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        if (!server.WaitForOutput(o => o.Contains("listening on 127.0.0.1:" + Port, StringComparison.Ordinal), StartWait))
        {
            string written = server.Everything();
            Dispose();
            Assert.Fail("the room server did not start:\n" + written);
        }
    }

    /// <summary>Players only: they are sent to servers the test started itself (a group of servers, say).</summary>
    public static OnlineMatchProcesses WithoutServer() => new(startServer: false);

    public string Folder { get; }
    public int Port { get; }
    public ChildProcess Server => server ?? throw new InvalidOperationException("these players have no room server of their own");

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

    /// <summary>The scripted players, in the order they were started.</summary>
    public List<ChildProcess> Players { get; } = [];

    public string DataDir(string name) => Path.Combine(Folder, name);

    /// <summary>Starts a scripted player with this army (JSON text) and waits until it is in a room.</summary>
    public ChildProcess Player(string name, string army, params string[] more) => Player(OwnServer, name, army, null, ["--data-dir", DataDir(name), .. more]);

    /// <summary>A scripted player of this army against the server at <paramref name="server"/> (HOST:PORT); waits until it is in a room.</summary>
    public ChildProcess PlayerAt(string server, string name, string army, params string[] more) => Player(server, name, army, null, ["--data-dir", DataDir(name), .. more]);

    /// <summary>A scripted player with no --data-dir: the player's own data folder (given by the environment) must stay untouched.</summary>
    public ChildProcess PlayerWithoutDataDir(string name, string army, string playersFolder, params string[] more) =>
        Player(OwnServer, name, army, new Dictionary<string, string?> { ["BATTLEGRID_DATA_DIR"] = playersFolder }, more);

    private string OwnServer => server is null ? throw new InvalidOperationException("these players have no room server of their own") : "127.0.0.1:" + Port;

    private ChildProcess Player(string server, string name, string army, IReadOnlyDictionary<string, string?>? environment, string[] more)
    {
        string armyFile = Path.Combine(Folder, name + ".army.json");
        File.WriteAllText(armyFile, army);
        string program = Path.Combine(AppContext.BaseDirectory, "battlegrid.dll");
        ChildProcess player = Start("dotnet", new[] { program, "online", "--server", server, "--name", name, "--army", armyFile }.Concat(more), environment);
        Players.Add(player);
        Assert.True(player.WaitForOutput(o => o.Contains("in room ", StringComparison.Ordinal), StartWait), name + " found no room:\n" + player.Everything());
        return player;
    }

    /// <summary>What the player's game wrote to its log file in its data folder.</summary>
    public string Log(string name)
    {
        string path = Path.Combine(DataDir(name), Battlegrid.Engine.EngineLog.FileName);
        if (!File.Exists(path))
        {
            return "";
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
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

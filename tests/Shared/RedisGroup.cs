using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Battlegrid.Testing;

/// <summary>
/// A test that needs redis-server. Where it is missing the test is skipped, saying why, except under CI
/// (CI=true), where it runs and fails saying what to install.
/// </summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
        : this(Environment.GetEnvironmentVariable("CI"), Environment.GetEnvironmentVariable("PATH"))
    {
    }

    internal RedisFactAttribute(string? ci, string? path)
    {
        Skip = !WindowTools.UnderCi(ci) && WindowTools.Missing(path, RedisGroup.Server) is string reason
            ? "needs Redis for the server group: " + reason
            : null;
    }
}

/// <summary>
/// One redis-server and a few room server programs (or none) on loopback, each on a free port, each with a time
/// limit on every wait and killed at the end.
/// </summary>
internal sealed class RedisGroup : IDisposable
{
    public const string Server = "redis-server";
    private static readonly TimeSpan StartWait = TimeSpan.FromSeconds(30);

    private readonly string folder = Directory.CreateTempSubdirectory("battlegrid-redis-").FullName;

    public RedisGroup(int servers)
    {
        try
        {
            Start(servers);
        }
        catch
        {
            // A server that did not start must not outlive the test: what did start is stopped.
            Dispose();
            throw;
        }
    }

    private void Start(int servers)
    {
        RedisPort = FreeTcpPort();
        StartRedis();
        for (int i = 0; i < servers; i++)
        {
            int port = FreeUdpPort();
            string dll = Path.Combine(AppContext.BaseDirectory, "Battlegrid.RoomServer.dll");
            var child = ChildProcess.Start("dotnet", ["exec", dll, "--port", port.ToString(), "--status-seconds", "1", "--redis", RedisAddress, "--public", $"127.0.0.1:{port}"]);
            RoomServers.Add(child);
            Addresses.Add($"127.0.0.1:{port}");
        }
        for (int i = 0; i < servers; i++)
        {
            Assert.True(RoomServers[i].WaitForOutput(o => o.Contains("listening on", StringComparison.Ordinal), StartWait), "a room server did not start: " + RoomServers[i].Output + RoomServers[i].Errors);
        }
        if (servers > 0)
        {
            Assert.True(Until(() => RoomServers.All(s => s.Output.Contains("group: " + servers + " servers", StringComparison.Ordinal)), 20_000), "the servers did not see each other: " + RoomServers[0].Output);
        }
    }

    public int RedisPort { get; private set; }
    public string RedisAddress => $"127.0.0.1:{RedisPort}";
    public ChildProcess? Redis { get; private set; }
    public List<ChildProcess> RoomServers { get; } = [];
    public List<string> Addresses { get; } = [];

    public void StartRedis()
    {
        Redis?.Dispose();
        Redis = ChildProcess.Start(Server, ["--port", RedisPort.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", folder]);
        Assert.True(Redis.WaitForOutput(o => o.Contains("Ready to accept connections", StringComparison.Ordinal), StartWait), "redis-server did not start: " + Redis.Output + Redis.Errors);
    }

    public static bool Until(Func<bool> done, int ms)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < 100_000 && clock.ElapsedMilliseconds < ms; i++)
        {
            if (done())
            {
                return true;
            }
            Thread.Sleep(20);
        }
        return done();
    }

    private static int FreeUdpPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    private static int FreeTcpPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        foreach (var server in RoomServers)
        {
            server.Dispose();
        }
        Redis?.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // a file still held: the temp folder is cleaned by the system
        }
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Battlegrid.Net.Client;
using Battlegrid.Net.Group;
using Battlegrid.Net.Protocol;
using Battlegrid.Net.Transport;

// The room server under the traffic of online battles: N light clients of the room service (not whole
// games) in N/2 rooms of two, each owning a 30-unit army whose six replicated values per unit (state,
// speed, flags, position, rotation, hit points) go out at the replication tick rate, plus a death call
// now and then, against a room server process on loopback. For each N it prints the server's CPU share of
// one core (from /proc/<pid>/stat) and the relay time from the sender's send to the receiver's read.
// With --servers N the same traffic is spread over a group of N room servers sharing one Redis
// (redis-server, started here on a free port): the hosts connect to the servers in turn and their rooms go
// to the least loaded server, the others join a random room through any server and are sent on to it. It
// then prints the reservations per second that Redis sustains.
//   dotnet run -c Release --project bench/RoomServer [-- sizes...] [--seconds S] [--servers N]

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

var sizeArgs = new List<int>();
double measureSeconds = 10;
var serverExtra = new List<string>();
int groupSize = 0;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--servers" && i + 1 < args.Length)
    {
        groupSize = int.Parse(args[++i], CultureInfo.InvariantCulture);
        continue;
    }
    if (args[i] == "--seconds" && i + 1 < args.Length)
    {
        measureSeconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
    }
    else if (args[i] == "--one-thread")
    {
        serverExtra.Add("--one-thread");
    }
    else
    {
        sizeArgs.Add(int.Parse(args[i], CultureInfo.InvariantCulture));
    }
}
int[] sizes = sizeArgs.Count > 0 ? [.. sizeArgs] : [200, 1000, 2000];
const int Units = BenchClient.Units;
const double WarmUpSeconds = 5;
int workers = Math.Clamp(Environment.ProcessorCount / 2, 2, 8);
string serverDll = Path.Combine(AppContext.BaseDirectory, "Battlegrid.RoomServer.dll");
long clockTicks = 100; // USER_HZ on Linux

Console.WriteLine($"Each client: {Units} units, 6 values each at {NetProtocol.TickRate} ticks/s, a death call every 2 s; rooms of two; {workers} client threads in this process; {measureSeconds:0} s measured after {WarmUpSeconds:0} s.");
Console.WriteLine(groupSize > 0
    ? $"Machine: {Environment.ProcessorCount} cores. A group of {groupSize} room servers (Release, each its own process) sharing one redis-server, all on 127.0.0.1."
    : $"Machine: {Environment.ProcessorCount} cores. The server runs as its own process (Release), on 127.0.0.1.");
Console.WriteLine();
Console.WriteLine(groupSize > 0
    ? "| servers | clients | rooms | CPU of all servers (% of one core) | busiest server (% of one core) | messages in/s | relay p50 ms | relay p99 ms | clients sent on | ticks received | clients dropped |"
    : "| clients | rooms | server CPU (% of one core) | messages in/s | KiB in/s | relay p50 ms | relay p99 ms | ticks received | clients dropped |");
Console.WriteLine(groupSize > 0 ? "|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|" : "|---:|---:|---:|---:|---:|---:|---:|---:|---:|");

foreach (int n in sizes)
{
    Run(n);
}
if (groupSize > 0)
{
    MeasureReservations();
}
return 0;

Process StartProcess(string file, IEnumerable<string> arguments, List<string> lines)
{
    var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (string a in arguments)
    {
        start.ArgumentList.Add(a);
    }
    var process = Process.Start(start) ?? throw new InvalidOperationException($"{file} did not start");
    process.OutputDataReceived += (_, e) =>
    {
        if (e.Data is not null)
        {
            lock (lines)
            {
                lines.Add(e.Data);
            }
        }
    };
    process.BeginOutputReadLine();
    process.BeginErrorReadLine();
    return process;
}

(Process Redis, string Address, string Folder) StartRedis()
{
    int redisPort = FreeTcpPort();
    string folder = Directory.CreateTempSubdirectory("battlegrid-bench-redis-").FullName;
    var lines = new List<string>();
    var redis = StartProcess("redis-server", ["--port", redisPort.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", folder], lines);
    Wait(() => { lock (lines) { return lines.Any(l => l.Contains("Ready to accept connections", StringComparison.Ordinal)); } }, 20_000, "redis-server to start");
    return (redis, $"127.0.0.1:{redisPort}", folder);
}

void Stop(Process process)
{
    if (!process.HasExited)
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit(5000);
    }
    process.Dispose();
}

void Run(int n)
{
    var redis = groupSize > 0 ? StartRedis() : default;
    var ports = new List<int>();
    var servers = new List<Process>();
    var serverLines = new List<string>();
    var clients = new List<BenchClient>();
    try
    {
        for (int s = 0; s < Math.Max(1, groupSize); s++)
        {
            int port = FreePort();
            var arguments = new List<string> { "exec", serverDll, "--port", port.ToString(CultureInfo.InvariantCulture), "--status-seconds", "1" };
            arguments.AddRange(serverExtra);
            if (groupSize > 0)
            {
                arguments.AddRange(["--redis", redis.Address, "--public", $"127.0.0.1:{port}"]);
            }
            ports.Add(port);
            servers.Add(StartProcess("dotnet", arguments, serverLines));
        }
        Wait(() => { lock (serverLines) { return serverLines.Count(l => l.Contains("listening", StringComparison.Ordinal)) == servers.Count; } }, 30_000, "the servers to listen");
        if (groupSize > 0)
        {
            Wait(() => { lock (serverLines) { return serverLines.Any(l => l.Contains($"group: {groupSize} servers", StringComparison.Ordinal)); } }, 20_000, "the servers to see each other");
        }
        for (int i = 0; i < n; i++)
        {
            clients.Add(new BenchClient(ports[i % ports.Count], i));
        }
        var slices = Enumerable.Range(0, workers).Select(w => clients.Where((_, i) => i % workers == w).ToArray()).ToArray();
        using var stop = new CancellationTokenSource();
        var threads = slices.Select(slice => new Thread(() => Drive(slice, stop.Token)) { IsBackground = true }).ToList();
        threads.ForEach(t => t.Start());

        // Hosts first, one room each; then the others fill the free places.
        foreach (var host in clients.Where((_, i) => i % 2 == 0))
        {
            host.Begin(create: true);
        }
        Wait(() => clients.Where((_, i) => i % 2 == 0).All(c => c.Joined), 60_000, "the hosts to open their rooms");
        foreach (var joiner in clients.Where((_, i) => i % 2 == 1))
        {
            joiner.Begin(create: false);
        }
        Wait(() => clients.All(c => c.Joined && c.Paired), 60_000, "every client to find its opponent");
        foreach (var c in clients)
        {
            c.Armed = true;
        }
        Thread.Sleep(TimeSpan.FromSeconds(WarmUpSeconds));

        foreach (var c in clients)
        {
            c.Measuring = true;
        }
        var wall = Stopwatch.StartNew();
        long[] cpuBefore = [.. servers.Select(p => CpuTicks(p.Id))];
        Thread.Sleep(TimeSpan.FromSeconds(measureSeconds));
        long[] cpuAfter = [.. servers.Select(p => CpuTicks(p.Id))];
        double seconds = wall.Elapsed.TotalSeconds;
        foreach (var c in clients)
        {
            c.Measuring = false;
        }
        stop.Cancel();
        threads.ForEach(t => t.Join(5000));

        var latencies = clients.SelectMany(c => c.Latencies).Order().ToArray();
        long expected = (long)(clients.Count(c => c.Armed) * NetProtocol.TickRate * seconds);
        double[] cpus = [.. cpuAfter.Zip(cpuBefore, (a, b) => (a - b) / (double)clockTicks / seconds * 100)];
        int dropped = clients.Count(c => !c.Client.InRoom);
        if (groupSize > 0)
        {
            int moved = clients.Count(c => c.Moved);
            Console.WriteLine($"| {groupSize} | {n} | {n / 2} | {cpus.Sum():0} | {cpus.Max():0} | {RatePerSecond(serverLines, "msg/s", servers.Count)} | {Percentile(latencies, 0.50):0.0} | {Percentile(latencies, 0.99):0.0} | {moved} | {latencies.Length} of ~{expected} | {dropped} |");
        }
        else
        {
            Console.WriteLine($"| {n} | {n / 2} | {cpus[0]:0} | {RatePerSecond(serverLines, "msg/s")} | {RatePerSecond(serverLines, "KiB/s")} | {Percentile(latencies, 0.50):0.0} | {Percentile(latencies, 0.99):0.0} | {latencies.Length} of ~{expected} | {(dropped > 0 ? "clients dropped!" : "0")} |");
        }
    }
    finally
    {
        foreach (var c in clients)
        {
            c.Dispose();
        }
        servers.ForEach(Stop);
        if (redis.Redis is not null)
        {
            Stop(redis.Redis);
            Directory.Delete(redis.Folder, recursive: true);
        }
    }
}

// Reservations Redis sustains: rooms of 16 listed for one server, then places reserved from 16 threads at once for 3 s.
void MeasureReservations()
{
    var redis = StartRedis();
    try
    {
        using var directory = new RedisRoomDirectory(redis.Address, heartbeatTtlMs: 60_000, reservationTtlMs: 60_000);
        const int Rooms = 50_000;
        var listed = Enumerable.Range(0, Rooms).Select(r => new RoomListing($"R{r}", "bench", "0.5", 16, 0, true)).ToList();
        directory.Heartbeat(new GroupServer("bench", "127.0.0.1:1", Rooms, 0, 0), listed, 0);
        long count = 0;
        var clock = Stopwatch.StartNew();
        var threads = Enumerable.Range(0, 16).Select(t => new Thread(() =>
        {
            for (int i = 0; clock.ElapsedMilliseconds < 3000; i++)
            {
                if (directory.ReserveRandom("0.5", $"{t}-{i}", 0) is not null)
                {
                    Interlocked.Increment(ref count);
                }
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Console.WriteLine();
        Console.WriteLine($"Reservations Redis sustains (the reservation script, 16 threads of one process, 50,000 rooms of 16): {count / clock.Elapsed.TotalSeconds:0} per second.");
    }
    finally
    {
        Stop(redis.Redis);
        Directory.Delete(redis.Folder, recursive: true);
    }
}

static double Percentile(long[] sorted, double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))] * 1000.0 / Stopwatch.Frequency;

static void Drive(BenchClient[] slice, CancellationToken stop)
{
    var clock = Stopwatch.StartNew();
    while (!stop.IsCancellationRequested)
    {
        long now = clock.ElapsedMilliseconds;
        foreach (var c in slice)
        {
            c.Tick(now);
        }
        Thread.Sleep(1);
    }
}

static void Wait(Func<bool> done, int ms, string what)
{
    var clock = Stopwatch.StartNew();
    while (!done())
    {
        if (clock.ElapsedMilliseconds > ms)
        {
            throw new TimeoutException("timed out waiting for " + what);
        }
        Thread.Sleep(10);
    }
}

static long CpuTicks(int pid)
{
    // Fields 14 and 15 of /proc/<pid>/stat (user and system time), counted after the command name's closing bracket.
    string stat = File.ReadAllText($"/proc/{pid}/stat");
    string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
    return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
}

// The mean of the server's own status lines over the measured window (it prints one a second).
static string RatePerSecond(List<string> lines, string unit, int servers = 1)
{
    string[] recent;
    lock (lines)
    {
        recent = lines.Where(l => l.Contains("status:", StringComparison.Ordinal)).TakeLast(5 * servers).ToArray();
    }
    var values = new List<double>();
    foreach (string line in recent)
    {
        int at = line.IndexOf(" " + unit, StringComparison.Ordinal);
        if (at < 0)
        {
            continue;
        }
        int from = line.LastIndexOf(' ', at - 1) + 1;
        if (double.TryParse(line[from..at], NumberStyles.Float, CultureInfo.InvariantCulture, out double v))
        {
            values.Add(v);
        }
    }
    return values.Count == 0 ? "?" : (values.Average() * servers).ToString("0", CultureInfo.InvariantCulture);
}

static int FreeTcpPort()
{
    var probe = new TcpListener(IPAddress.Loopback, 0);
    probe.Start();
    int port = ((IPEndPoint)probe.LocalEndpoint).Port;
    probe.Stop();
    return port;
}

static int FreePort()
{
    using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
    return ((IPEndPoint)probe.LocalEndPoint!).Port;
}

/// <summary>One light client: a room client over a manual-mode socket that owns a 30-unit army.</summary>
internal sealed class BenchClient : IDisposable
{
    public const int Units = 30;

    private readonly LiteNetClientTransport link;
    private readonly ReplicationTicker ticker = new();
    private readonly ReplicationWriter stream = new();
    private readonly int index;
    private readonly List<int> units = [];
    private readonly Random random;
    private volatile bool begin;
    private bool create;
    private bool started;
    private long nextDeath;
    private long armAt = -1;

    public BenchClient(int port, int index)
    {
        this.index = index;
        random = new Random(index);
        link = new LiteNetClientTransport("127.0.0.1", port, manualMode: true, disconnectTimeoutMs: 15000);
        Client = new RoomClient(link) { NickName = "bench" + index };
        Client.ConnectedToMaster += () =>
        {
            if (create)
            {
                Client.CreateRoom(new RoomOptions { MaxPlayers = 2, PlayerTtlMs = 20000 });
            }
            else
            {
                Client.JoinRandomRoom();
            }
        };
        Client.JoinRandomFailed += _ => Client.JoinRandomRoom();
        Client.ObjectCreated += o => Client.Calls.Register(o.Id, new Unit());
        Client.MovedToServer += _ => Moved = true;
        Client.StreamReceived += OnStream;
    }

    public RoomClient Client { get; }
    public volatile bool Armed;
    public volatile bool Moved;
    public volatile bool Measuring;
    public bool Joined => Client.InRoom;
    public bool Paired => Client.Room?.PlayerCount == 2 && Client.Objects.Count >= Units;
    public List<long> Latencies { get; } = [];

    public void Begin(bool create)
    {
        this.create = create;
        begin = true;
    }

    public void Tick(long now)
    {
        if (begin && !started)
        {
            started = true;
            Client.Connect("0.5");
        }
        if (Client.InRoom && units.Count == 0)
        {
            for (int u = 0; u < Units; u++)
            {
                var created = Client.Create("Database/Infantry/0/Prefab/Rifleman", new Vector3(u, 0, index), Quaternion.Identity);
                if (created is not null)
                {
                    units.Add(created.Id);
                    Client.Calls.Register(created.Id, new Unit());
                }
            }
            nextDeath = now + 2000 + random.Next(2000);
        }
        if (Armed && armAt < 0)
        {
            // Real players' ticks are not in step with each other: each client starts at its own phase.
            armAt = now + random.Next((int)ticker.IntervalMs);
        }
        if (Armed && now >= armAt && units.Count > 0 && ticker.Due(now))
        {
            long sent = Stopwatch.GetTimestamp();
            for (int u = 0; u < units.Count; u++)
            {
                stream.Clear();
                stream.SendNext(2);                                        // state
                stream.SendNext(3.5f);                                     // agent speed
                stream.SendNext((byte)(u & 3));                            // dead and reloading flags
                stream.SendNext(new Vector3(u, 0, now % 1000 / 10f));      // position
                stream.SendNext(Quaternion.CreateFromYawPitchRoll(now % 360, 0, 0)); // rotation
                stream.SendNext(100 - u);                                  // hit points
                if (u == 0)
                {
                    stream.SendNext(sent);                                 // the bench's own send time
                }
                Client.SendStream(units[u], stream);
            }
            if (now >= nextDeath)
            {
                nextDeath = now + 2000;
                int victim = units[random.Next(units.Count)];
                Client.Call(victim, "RPC_DeathCall", CallTarget.All, victim);
            }
        }
        Client.Service(now);
    }

    private void OnStream(int id, ReplicationReader reader)
    {
        if (id % NetProtocol.IdRange != 1)
        {
            return;
        }
        for (int i = 0; i < 6; i++)
        {
            reader.ReceiveNext();
        }
        if (Measuring && reader.TryReceiveNext(out long sent))
        {
            Latencies.Add(Stopwatch.GetTimestamp() - sent);
        }
    }

    public void Dispose() => link.Dispose();

    private sealed class Unit
    {
        public int Deaths { get; private set; }

        [RemoteCallable]
        public void RPC_DeathCall(int id) => Deaths++;
    }
}

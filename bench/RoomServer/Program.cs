using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Battlegrid.Net.Client;
using Battlegrid.Net.Protocol;
using Battlegrid.Net.Transport;

// The room server under the traffic of online battles: N light clients of the room service (not whole
// games) in N/2 rooms of two, each owning a 30-unit army whose six replicated values per unit (state,
// speed, flags, position, rotation, hit points) go out at the replication tick rate, plus a death call
// now and then, against a room server process on loopback. For each N it prints the server's CPU share of
// one core (from /proc/<pid>/stat) and the relay time from the sender's send to the receiver's read.
//   dotnet run -c Release --project bench/RoomServer [-- sizes...] [--seconds S]

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

var sizeArgs = new List<int>();
double measureSeconds = 10;
var serverExtra = new List<string>();
for (int i = 0; i < args.Length; i++)
{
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
Console.WriteLine($"Machine: {Environment.ProcessorCount} cores. The server runs as its own process (Release), on 127.0.0.1.");
Console.WriteLine();
Console.WriteLine("| clients | rooms | server CPU (% of one core) | messages in/s | KiB in/s | relay p50 ms | relay p99 ms | ticks received | clients dropped |");
Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|");

foreach (int n in sizes)
{
    Run(n);
}
return 0;

void Run(int n)
{
    int port = FreePort();
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (string a in new[] { "exec", serverDll, "--port", port.ToString(CultureInfo.InvariantCulture), "--status-seconds", "1" }.Concat(serverExtra))
    {
        start.ArgumentList.Add(a);
    }
    using var server = Process.Start(start) ?? throw new InvalidOperationException("the room server did not start");
    var serverLines = new List<string>();
    server.OutputDataReceived += (_, e) =>
    {
        if (e.Data is not null)
        {
            lock (serverLines)
            {
                serverLines.Add(e.Data);
            }
        }
    };
    server.BeginOutputReadLine();
    server.BeginErrorReadLine();
    var clients = new List<BenchClient>();
    try
    {
        Wait(() => { lock (serverLines) { return serverLines.Any(l => l.Contains("listening", StringComparison.Ordinal)); } }, 20_000, "the server to listen");
        for (int i = 0; i < n; i++)
        {
            clients.Add(new BenchClient(port, i));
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
        long cpuBefore = CpuTicks(server.Id);
        Thread.Sleep(TimeSpan.FromSeconds(measureSeconds));
        long cpuAfter = CpuTicks(server.Id);
        double seconds = wall.Elapsed.TotalSeconds;
        foreach (var c in clients)
        {
            c.Measuring = false;
        }
        stop.Cancel();
        threads.ForEach(t => t.Join(5000));

        var latencies = clients.SelectMany(c => c.Latencies).Order().ToArray();
        long expected = (long)(clients.Count(c => c.Armed) * NetProtocol.TickRate * seconds);
        double cpu = (cpuAfter - cpuBefore) / (double)clockTicks / seconds * 100;
        bool disconnected = clients.Any(c => !c.Client.InRoom);
        Console.WriteLine($"| {n} | {n / 2} | {cpu:0} | {RatePerSecond(serverLines, "msg/s")} | {RatePerSecond(serverLines, "KiB/s")} | {Percentile(latencies, 0.50):0.0} | {Percentile(latencies, 0.99):0.0} | {latencies.Length} of ~{expected} | {(disconnected ? "clients dropped!" : "0")} |");
    }
    finally
    {
        foreach (var c in clients)
        {
            c.Dispose();
        }
        if (!server.HasExited)
        {
            server.Kill(entireProcessTree: true);
            server.WaitForExit(5000);
        }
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
static string RatePerSecond(List<string> lines, string unit)
{
    string[] recent;
    lock (lines)
    {
        recent = lines.Where(l => l.Contains("status:", StringComparison.Ordinal)).TakeLast(5).ToArray();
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
    return values.Count == 0 ? "?" : values.Average().ToString("0", CultureInfo.InvariantCulture);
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
        Client.StreamReceived += OnStream;
    }

    public RoomClient Client { get; }
    public volatile bool Armed;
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

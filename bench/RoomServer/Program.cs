using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Battlegrid.Bench.RoomServer;
using Battlegrid.Net.Group;
using Battlegrid.Net.Protocol;

// The room server under the traffic of online battles: N light clients of the room service (not whole
// games) in N/2 rooms of two, each owning a 30-unit army whose six replicated values per unit (state,
// speed, flags, position, rotation, hit points) go out at the replication tick rate, plus a death call
// now and then, against room server processes on loopback. Each client's rate is fixed; the clients run in
// several client processes (this program started again in its client mode), each with its own share and
// threads, so that the load is not held back by one process's threads. For each N it prints every server's
// CPU share of one core (from /proc/<pid>/stat), the messages each server takes in, the relay time from the
// sender's send to the receiver's read, whether the clients kept their rate, and how busy the machine was.
// With --servers N the same traffic is spread over a group of N room servers sharing one Redis
// (redis-server, started here on a free port): the hosts connect to the servers in turn and their rooms go
// to the least loaded server, the others join a random room through any server and are sent on to it. It
// then prints the reservations per second that Redis sustains.
//   dotnet run -c Release --project bench/RoomServer [-- sizes...] [--seconds S] [--servers N]
//       [--client-processes P] [--client-threads T] [--one-thread]

if (args.Contains(ClientProcess.Mode))
{
    return ClientProcess.Run(args);
}

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

var sizeArgs = new List<int>();
double measureSeconds = 10;
var serverExtra = new List<string>();
int groupSize = 0;
int clientProcesses = 4;
int clientThreads = 3;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--servers" when i + 1 < args.Length:
            groupSize = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--seconds" when i + 1 < args.Length:
            measureSeconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--client-processes" when i + 1 < args.Length:
            clientProcesses = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--client-threads" when i + 1 < args.Length:
            clientThreads = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--one-thread":
            serverExtra.Add("--one-thread");
            break;
        default:
            sizeArgs.Add(int.Parse(args[i], CultureInfo.InvariantCulture));
            break;
    }
}
if (groupSize is < 0 or > 8 || clientProcesses is < 1 or > 16 || clientThreads is < 1 or > 8 || measureSeconds is < 1 or > 60)
{
    Console.Error.WriteLine("--servers 0..8 (0: one server alone), --client-processes 1..16, --client-threads 1..8, --seconds 1..60");
    return 1;
}
int[] sizes = sizeArgs.Count > 0 ? [.. sizeArgs] : [200, 1000, 2000];
if (sizes.Any(n => n is < 2 or > 20_000 || n % 2 != 0))
{
    Console.Error.WriteLine("each size is an even number of clients from 2 to 20000");
    return 1;
}
const int Units = BenchClient.Units;
const double WarmUpSeconds = 5;
string serverDll = Path.Combine(AppContext.BaseDirectory, "Battlegrid.RoomServer.dll");
string benchDll = typeof(BenchClient).Assembly.Location;
long clockTicks = 100; // USER_HZ on Linux
int cores = Environment.ProcessorCount;

Console.WriteLine($"Each client: {Units} units, 6 values each at {NetProtocol.TickRate} ticks/s, a death call every 2 s; rooms of two; the clients in {clientProcesses} client processes of {clientThreads} threads each; {measureSeconds:0} s measured after {WarmUpSeconds:0} s.");
Console.WriteLine(groupSize > 0
    ? $"Machine: {cores} cores. A group of {groupSize} room servers (Release, each its own process) sharing one redis-server, all on 127.0.0.1."
    : $"Machine: {cores} cores. One room server alone (Release, its own process), on 127.0.0.1.");
Console.WriteLine("CPU is a share of one core; \"ours\" is every process of this benchmark (servers, Redis, clients), \"machine\" every process on it, in cores.");
Console.WriteLine();
Console.WriteLine("| servers | clients | rooms | CPU of each server | server CPU per 1,000 clients | messages in/s per server | relay p50 ms | relay p99 ms | ticks sent of due | ticks received of sent | client processes' CPU | ours / machine busy (cores) | clients dropped |");
Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");

foreach (int n in sizes)
{
    Run(n);
}
if (groupSize > 0)
{
    MeasureReservations();
}
return 0;

Process StartProcess(string file, IEnumerable<string> arguments, List<string> lines, bool input = false)
{
    var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = input, UseShellExecute = false };
    foreach (string a in arguments)
    {
        start.ArgumentList.Add(a);
    }
    var process = Process.Start(start) ?? throw new InvalidOperationException($"{file} did not start");
    DataReceivedEventHandler keep = (_, e) =>
    {
        if (e.Data is not null)
        {
            lock (lines)
            {
                lines.Add(e.Data);
            }
        }
    };
    process.OutputDataReceived += keep;
    process.ErrorDataReceived += keep;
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
    try
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
    }
    catch (InvalidOperationException)
    {
        // it stopped by itself in the meantime
    }
    process.Dispose();
}

void Run(int n)
{
    var redis = groupSize > 0 ? StartRedis() : default;
    int serverCount = Math.Max(1, groupSize);
    var ports = new List<int>();
    var servers = new List<Process>();
    var serverLines = new List<List<string>>();
    var clients = new List<Process>();
    var clientLines = new List<List<string>>();
    string folder = Directory.CreateTempSubdirectory("battlegrid-bench-clients-").FullName;
    try
    {
        for (int s = 0; s < serverCount; s++)
        {
            int port = FreePort();
            var arguments = new List<string> { "exec", serverDll, "--port", port.ToString(CultureInfo.InvariantCulture), "--status-seconds", "1" };
            arguments.AddRange(serverExtra);
            if (groupSize > 0)
            {
                arguments.AddRange(["--redis", redis.Address, "--public", $"127.0.0.1:{port}"]);
            }
            ports.Add(port);
            serverLines.Add([]);
            servers.Add(StartProcess("dotnet", arguments, serverLines[s]));
        }
        Wait(() => serverLines.All(lines => Has(lines, "listening")), 30_000, "the servers to listen");
        if (groupSize > 0)
        {
            Wait(() => serverLines.All(lines => Has(lines, $"group: {groupSize} servers")), 20_000, "the servers to see each other");
        }

        // Each client process takes a run of client indices; client i connects to server i mod N, as before.
        int processes = Math.Min(clientProcesses, n / 2);
        for (int p = 0, first = 0; p < processes; p++)
        {
            int count = n / processes + (p < n % processes ? 1 : 0);
            clientLines.Add([]);
            clients.Add(StartProcess("dotnet", ["exec", benchDll, ClientProcess.Mode, "--first", first.ToString(CultureInfo.InvariantCulture), "--count", count.ToString(CultureInfo.InvariantCulture),
                "--threads", clientThreads.ToString(CultureInfo.InvariantCulture), "--ports", string.Join(',', ports), "--results", Path.Combine(folder, $"{p}.bin")], clientLines[p], input: true));
            first += count;
        }
        Phase(clients, clientLines, null, "ready", 30_000);
        // Hosts first, one room each; then the others fill the free places.
        Phase(clients, clientLines, "hosts", "hosts-in", 100_000);
        Phase(clients, clientLines, "join", "paired", 100_000);
        Tell(clients, "arm");
        Thread.Sleep(TimeSpan.FromSeconds(WarmUpSeconds));

        int[] statusBefore = [.. serverLines.Select(lines => { lock (lines) { return lines.Count; } })];
        long[] cpuBefore = [.. servers.Select(p => CpuTicks(p.Id))];
        long[] clientCpuBefore = [.. clients.Select(p => CpuTicks(p.Id))];
        long redisCpuBefore = redis.Redis is null ? 0 : CpuTicks(redis.Redis.Id);
        (long busyBefore, long allBefore) = MachineTicks();
        var wall = Stopwatch.StartNew();
        Tell(clients, "measure");
        Thread.Sleep(TimeSpan.FromSeconds(measureSeconds));
        Tell(clients, "stop");
        double seconds = wall.Elapsed.TotalSeconds;
        long[] cpuAfter = [.. servers.Select(p => CpuTicks(p.Id))];
        long[] clientCpuAfter = [.. clients.Select(p => CpuTicks(p.Id))];
        long redisCpuAfter = redis.Redis is null ? 0 : CpuTicks(redis.Redis.Id);
        (long busyAfter, long allAfter) = MachineTicks();
        Phase(clients, clientLines, null, "done", 30_000);

        long sent = 0, armed = 0, dropped = 0;
        foreach (var lines in clientLines)
        {
            string[] done;
            lock (lines)
            {
                done = lines.Last(l => l.StartsWith("done ", StringComparison.Ordinal)).Split(' ');
            }
            sent += long.Parse(done[1], CultureInfo.InvariantCulture);
            armed += long.Parse(done[2], CultureInfo.InvariantCulture);
            dropped += long.Parse(done[3], CultureInfo.InvariantCulture);
        }
        var latencies = new List<long>();
        for (int p = 0; p < clients.Count; p++)
        {
            using var file = new BinaryReader(File.OpenRead(Path.Combine(folder, $"{p}.bin")));
            for (long left = file.BaseStream.Length / 8; left > 0; left--)
            {
                latencies.Add(file.ReadInt64());
            }
        }
        long[] sorted = [.. latencies.Order()];
        long due = (long)(armed * NetProtocol.TickRate * seconds);
        double[] cpus = [.. cpuAfter.Zip(cpuBefore, (a, b) => Share(a - b, seconds))];
        double clientCpu = clientCpuAfter.Zip(clientCpuBefore, (a, b) => Share(a - b, seconds)).Sum();
        double ours = (cpus.Sum() + clientCpu + Share(redisCpuAfter - redisCpuBefore, seconds)) / 100;
        double machine = allAfter == allBefore ? double.NaN : (busyAfter - busyBefore) / (double)(allAfter - allBefore) * cores;
        string[] rates = [.. serverLines.Select((lines, s) => RatePerSecond(lines, statusBefore[s], "msg/s"))];
        Console.WriteLine($"| {(groupSize > 0 ? groupSize.ToString(CultureInfo.InvariantCulture) : "1 alone")} | {n} | {n / 2} | {string.Join(" / ", cpus.Select(c => c.ToString("0", CultureInfo.InvariantCulture)))} | " +
            $"{cpus.Sum() / n * 1000:0} | {string.Join(" / ", rates)} | {Percentile(sorted, 0.50):0.0} | {Percentile(sorted, 0.99):0.0} | " +
            $"{Percent(sent, due)} | {Percent(sorted.Length, sent)} | {clientCpu:0} | {ours:0.0} / {machine:0.0} | {dropped} |");
    }
    finally
    {
        // Closing their input tells the client processes to stop; then everything this run started is killed.
        foreach (var c in clients)
        {
            try
            {
                c.StandardInput.Close();
            }
            catch (IOException)
            {
            }
        }
        clients.ForEach(Stop);
        servers.ForEach(Stop);
        if (redis.Redis is not null)
        {
            Stop(redis.Redis);
            Directory.Delete(redis.Folder, recursive: true);
        }
        Directory.Delete(folder, recursive: true);
    }
}

double Share(long ticks, double seconds) => ticks / (double)clockTicks / seconds * 100;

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

static string Percent(long part, long whole) => whole <= 0 ? "?" : $"{Math.Min(part * 100.0 / whole, 999):0.0}%";

static bool Has(List<string> lines, string text)
{
    lock (lines)
    {
        return lines.Any(l => l.Contains(text, StringComparison.Ordinal));
    }
}

// Sends a command to every client process (if any), then waits until each says the answer; a process that
// fails or stops ends the run with what it said.
static void Phase(List<Process> clients, List<List<string>> lines, string? command, string answer, int ms)
{
    if (command is not null)
    {
        Tell(clients, command);
    }
    Wait(() =>
    {
        for (int p = 0; p < clients.Count; p++)
        {
            string? failed;
            lock (lines[p])
            {
                failed = lines[p].FirstOrDefault(l => l.StartsWith("failed:", StringComparison.Ordinal));
            }
            if (failed is not null || clients[p].HasExited && !Has(lines[p], answer))
            {
                throw new InvalidOperationException($"client process {p} {failed ?? "stopped"}: {string.Join(" | ", lines[p].TakeLast(5))}");
            }
        }
        return lines.All(l => Has(l, answer));
    }, ms, $"every client process to say \"{answer}\"");
}

static void Tell(List<Process> clients, string command)
{
    foreach (var c in clients)
    {
        c.StandardInput.WriteLine(command);
        c.StandardInput.Flush();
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

// The machine's busy and total time from the first line of /proc/stat (idle and I/O wait are not busy).
static (long Busy, long All) MachineTicks()
{
    string[] fields = File.ReadLines("/proc/stat").First().Split(' ', StringSplitOptions.RemoveEmptyEntries);
    long[] values = [.. fields.Skip(1).Take(8).Select(f => long.Parse(f, CultureInfo.InvariantCulture))];
    long all = values.Sum();
    return (all - values[3] - values[4], all);
}

// The mean of one server's own status lines written in the measured window (it prints one a second).
static string RatePerSecond(List<string> lines, int from, string unit)
{
    string[] recent;
    lock (lines)
    {
        recent = lines.Skip(from).Where(l => l.Contains("status:", StringComparison.Ordinal)).ToArray();
    }
    var values = new List<double>();
    foreach (string line in recent)
    {
        int at = line.IndexOf(" " + unit, StringComparison.Ordinal);
        if (at < 0)
        {
            continue;
        }
        int start = line.LastIndexOf(' ', at - 1) + 1;
        if (double.TryParse(line[start..at], NumberStyles.Float, CultureInfo.InvariantCulture, out double v))
        {
            values.Add(v);
        }
    }
    return values.Count == 0 ? "?" : values.Average().ToString("0", CultureInfo.InvariantCulture);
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

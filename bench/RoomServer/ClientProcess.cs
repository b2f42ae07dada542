using System.Diagnostics;
using System.Globalization;

namespace Battlegrid.Bench.RoomServer;

/// <summary>
/// The benchmark in its client mode: one process of light clients, its share of the whole load, driven by a few
/// threads of its own. The benchmark that started it says on standard input what to do next, and it answers on
/// standard output once its clients are there:
///   hosts   -> its hosts open their rooms          -> "hosts-in"
///   join    -> the others join a random room       -> "paired" (every one of its clients has its opponent)
///   arm     -> the clients send their army's traffic
///   measure -> latencies and sent ticks are counted
///   stop    -> counting ends, the relay times go to the results file -> "done SENT ARMED DROPPED"
/// It stops by itself when its standard input closes (the benchmark is gone) or after a time limit.
/// </summary>
internal static class ClientProcess
{
    public const string Mode = "--client-mode";
    private static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(10);
    private const int PhaseMs = 90_000;

    public static int Run(string[] args)
    {
        int first = 0, count = 0, threads = 2;
        string[] addresses = [];
        string results = "";
        for (int i = 0; i < args.Length - 1; i++)
        {
            switch (args[i])
            {
                case "--first": first = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--count": count = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--threads": threads = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--ports": addresses = args[++i].Split(','); break;
                case "--results": results = args[++i]; break;
            }
        }
        if (count <= 0 || addresses.Length == 0 || results.Length == 0 || threads < 1)
        {
            Console.Error.WriteLine("client mode needs --first I --count C --ports P1,P2,.. --results FILE [--threads T]");
            return 1;
        }
        // A benchmark that died must not leave its clients behind.
        var watchdog = new Timer(_ => Environment.Exit(5), null, Lifetime, Timeout.InfiniteTimeSpan);
        int[] ports = [.. addresses.Select(a => int.Parse(a, CultureInfo.InvariantCulture))];
        var clients = new List<BenchClient>();
        for (int i = first; i < first + count; i++)
        {
            // Client i connects to server i mod N: the same spread as with every client in one process.
            clients.Add(new BenchClient(ports[i % ports.Length], i));
        }
        var hosts = clients.Where(c => c.Index % 2 == 0).ToList();
        var joiners = clients.Where(c => c.Index % 2 == 1).ToList();
        using var stop = new CancellationTokenSource();
        var slices = Enumerable.Range(0, threads).Select(w => clients.Where((_, i) => i % threads == w).ToArray()).ToArray();
        var drivers = slices.Select(slice => new Thread(() => Drive(slice, stop.Token)) { IsBackground = true }).ToList();
        drivers.ForEach(t => t.Start());
        Say("ready");
        try
        {
            string? command;
            while ((command = Console.In.ReadLine()) is not null)
            {
                switch (command)
                {
                    case "hosts":
                        hosts.ForEach(h => h.Begin(create: true));
                        if (!Until(() => hosts.All(h => h.Joined)))
                        {
                            return Fail($"{hosts.Count(h => !h.Joined)} of {hosts.Count} hosts have no room");
                        }
                        Say("hosts-in");
                        break;
                    case "join":
                        joiners.ForEach(j => j.Begin(create: false));
                        if (!Until(() => clients.All(c => c.Joined && c.Paired)))
                        {
                            return Fail($"{clients.Count(c => !(c.Joined && c.Paired))} of {clients.Count} clients have no opponent");
                        }
                        Say("paired");
                        break;
                    case "arm":
                        clients.ForEach(c => c.Armed = true);
                        break;
                    case "measure":
                        clients.ForEach(c => c.Measuring = true);
                        break;
                    case "stop":
                        clients.ForEach(c => c.Measuring = false);
                        stop.Cancel();
                        drivers.ForEach(t => t.Join(5000));
                        WriteLatencies(results, clients);
                        Say($"done {clients.Sum(c => c.SentTicks)} {clients.Count(c => c.Armed)} {clients.Count(c => !c.Client.InRoom)}");
                        return 0;
                }
            }
            return 0;
        }
        finally
        {
            stop.Cancel();
            clients.ForEach(c => c.Dispose());
            watchdog.Dispose();
        }
    }

    private static void Drive(BenchClient[] slice, CancellationToken stop)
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

    /// <summary>The relay times as Stopwatch ticks, eight bytes each: the clock is the machine's monotonic one, the same in every process.</summary>
    private static void WriteLatencies(string path, List<BenchClient> clients)
    {
        using var file = new BinaryWriter(File.Create(path));
        foreach (var c in clients)
        {
            foreach (long l in c.Latencies)
            {
                file.Write(l);
            }
        }
    }

    private static bool Until(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.ElapsedMilliseconds > PhaseMs)
            {
                return false;
            }
            Thread.Sleep(10);
        }
        return true;
    }

    private static int Fail(string why)
    {
        Say("failed: " + why);
        return 3;
    }

    private static void Say(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }
}

/*
 * Turns the command line into a running room server and keeps it going until it is told to stop.
 * Main checks the options in a single action, which returns 1 at the first bad value and otherwise
 * passes them all to Serve. Serve sets up the log, the stop signals, the optional Redis directory
 * and the server, then polls the server from the calling thread and logs a status line at each
 * interval. Ctrl+C and SIGTERM only cancel a shared token, so the loop ends between two polls and
 * the group is left before 0 is returned; a failed set-up returns 2.
 */
using System.CommandLine;
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Battlegrid.Net;
using Battlegrid.Net.Group;
using Battlegrid.Net.Protocol;
using Battlegrid.Net.Server;
using Battlegrid.Net.Transport;

namespace Battlegrid.RoomServer;

/// <summary>The room server on its own: rooms for the game's online matches, a log line per room event and a status line every 5 s.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
#pragma warning disable RS0030 // The command line: the one place this program takes its standard streams.
        TextWriter output = Console.Out;
        TextWriter error = Console.Error;
#pragma warning restore RS0030
        // The default covers threads started later and the second assignment covers this one, so
        // numbers in log lines keep a decimal point whatever the machine's locale is.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

        var port = new Option<int>("--port") { Description = $"UDP port to listen on (default {NetProtocol.DefaultPort}).", DefaultValueFactory = _ => NetProtocol.DefaultPort };
        var bind = new Option<string>("--bind") { Description = "Address to listen on (default 127.0.0.1; 0.0.0.0 for every network of this machine).", DefaultValueFactory = _ => "127.0.0.1" };
        var manual = new Option<bool>("--one-thread") { Description = "Run the network on this one thread too (no library threads): less CPU, more latency under heavy load." };
        var status = new Option<int>("--status-seconds") { Description = "Seconds between status lines (default 5).", DefaultValueFactory = _ => 5 };
        var redis = new Option<string?>("--redis") { Description = "HOST:PORT of the Redis that holds the room directory of a group of servers; without it the server runs alone." };
        var publicAddress = new Option<string?>("--public") { Description = "HOST:PORT at which clients reach this server (with --redis; default the bound address and port)." };
        var root = new RootCommand("Battlegrid room server: keeps the rooms of online matches and relays their players' messages.")
        {
            port,
            bind,
            status,
            manual,
            redis,
            publicAddress,
        };
        // The number this action returns becomes the result of Invoke, and so the exit code of the
        // process.
        root.SetAction(result =>
        {
            int chosenPort = result.GetValue(port);
            if (chosenPort is < 0 or > 65535)
            {
                error.WriteLine("--port must be 0 to 65535");
                return 1;
            }
            // TryParse also accepts IPv6 text such as ::1, so the address family has to be checked
            // separately.
            if (!IPAddress.TryParse(result.GetValue(bind), out var address) || address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork)
            {
                error.WriteLine("--bind must be an IPv4 address such as 127.0.0.1 or 0.0.0.0");
                return 1;
            }
            int seconds = result.GetValue(status);
            if (seconds < 1)
            {
                error.WriteLine("--status-seconds must be 1 or more");
                return 1;
            }
            string? redisAddress = result.GetValue(redis);
            string? shown = result.GetValue(publicAddress);
            if (redisAddress is not null && !IsHostAndPort(redisAddress))
            {
                error.WriteLine("--redis must be HOST:PORT, such as 127.0.0.1:6379");
                return 1;
            }
            if (shown is not null && (redisAddress is null || !IsHostAndPort(shown)))
            {
                error.WriteLine(redisAddress is null ? "--public goes with --redis" : "--public must be HOST:PORT, such as 192.168.1.20:27961");
                return 1;
            }
            if (redisAddress is not null && shown is null && (chosenPort == 0 || address.Equals(IPAddress.Any)))
            {
                error.WriteLine("--public HOST:PORT is needed with --redis when the port is 0 or the server listens on 0.0.0.0");
                return 1;
            }
            return Serve(chosenPort, address, seconds, result.GetValue(manual), redisAddress, shown ?? $"{address}:{chosenPort}", output, error);
        });
        return root.Parse(args).Invoke();
    }

    private static bool IsHostAndPort(string text)
    {
        int colon = text.LastIndexOf(':');
        return colon > 0 && int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p is > 0 and < 65536;
    }

    private static int Serve(int port, IPAddress bind, int statusSeconds, bool oneThread, string? redis, string publicAddress, TextWriter output, TextWriter error)
    {
        var gate = new object();
        // Unless the server runs on one thread, log calls can come from several threads at once;
        // the lock keeps each line and its flush together.
        var log = new NetLog((level, text) =>
        {
            lock (gate)
            {
                output.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {level.ToString().ToLowerInvariant()} {text}");
                output.Flush();
            }
        });
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this the runtime would end the process at once, and the steps after the loop
            // would not run. The SIGTERM handler cancels the default action for the same reason.
            e.Cancel = true;
            stop.Cancel();
        };
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.Cancel();
        });

        RedisRoomDirectory? directory = null;
        RoomServiceOptions? options = null;
        if (redis is not null)
        {
            try
            {
                directory = new RedisRoomDirectory(redis);
            }
            catch (Exception e)
            {
                error.WriteLine($"the room directory at {redis} could not be set up: {e.Message}");
                return 2;
            }
            // Four random bytes give eight hex digits, drawn anew at each start, so a restarted
            // server joins under a new id.
            string id = Convert.ToHexString(RandomNumberGenerator.GetBytes(4));
            options = new RoomServiceOptions { Group = new RoomGroupOptions { Directory = directory, ServerId = id, PublicAddress = publicAddress } };
            log.Info($"server {id} joins the group of the room directory at {redis}, reached at {publicAddress}");
        }
        // Usings are disposed in reverse order, so the server goes first and can still reach the
        // directory while it shuts down. A null directory is simply skipped.
        using var redisLink = directory;
        using var server = new LiteNetRoomServer(port, bind, options, log: log, manualMode: oneThread);
        try
        {
            server.Start();
        }
        catch (Exception e)
        {
            error.WriteLine(e.Message);
            return 2;
        }
        var stats = server.Service.Stats;
        long lastStatus = server.NowMs;
        long lastIn = 0, lastOut = 0, lastBytesIn = 0, lastBytesOut = 0;
        while (!stop.IsCancellationRequested)
        {
            server.PollOnce();
            long now = server.NowMs;
            // The long factor keeps large intervals from overflowing: 3,000,000 seconds is
            // 3,000,000,000 ms, more than an int holds.
            if (now - lastStatus >= statusSeconds * 1000L)
            {
                // Rates use the time that really passed, not the interval asked for: 1000 messages
                // over 5003 ms are shown as 200 msg/s. The span cannot be zero, because the
                // interval is at least one second.
                double span = (now - lastStatus) / 1000.0;
                log.Info($"status: {stats.Rooms} rooms, {stats.Players} players, {stats.Connections} connections; " +
                    $"in {(stats.MessagesIn - lastIn) / span:0} msg/s {(stats.BytesIn - lastBytesIn) / span / 1024:0.0} KiB/s, " +
                    $"out {(stats.MessagesOut - lastOut) / span:0} msg/s {(stats.BytesOut - lastBytesOut) / span / 1024:0.0} KiB/s, {stats.Refused} refused" +
                    (directory is null ? "" : server.Service.GroupReachable
                        ? $"; group: {stats.GroupServers} servers, {stats.Rooms} rooms here of {stats.GroupRooms}, {stats.ReservationsPerSecond:0.0} reservations/s"
                        : "; group: the room directory is unreachable"));
                // The time and all four counters move on together; if one were left behind, the
                // next rates would mix two different periods.
                lastStatus = now;
                lastIn = stats.MessagesIn;
                lastOut = stats.MessagesOut;
                lastBytesIn = stats.BytesIn;
                lastBytesOut = stats.BytesOut;
            }
            // Gives up the processor between polls, and so adds a little to the delay before a
            // message or a stop request is noticed.
            Thread.Sleep(1);
        }
        log.Info("stopping: telling every peer");
        // Has to run before the method returns, since the usings then dispose the server and the
        // directory link.
        server.Service.LeaveGroup();
        return 0;
    }
}

using System.CommandLine;
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using Battlegrid.Net;
using Battlegrid.Net.Protocol;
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
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

        var port = new Option<int>("--port") { Description = $"UDP port to listen on (default {NetProtocol.DefaultPort}).", DefaultValueFactory = _ => NetProtocol.DefaultPort };
        var bind = new Option<string>("--bind") { Description = "Address to listen on (default 127.0.0.1; 0.0.0.0 for every network of this machine).", DefaultValueFactory = _ => "127.0.0.1" };
        var manual = new Option<bool>("--one-thread") { Description = "Run the network on this one thread too (no library threads): less CPU, more latency under heavy load." };
        var status = new Option<int>("--status-seconds") { Description = "Seconds between status lines (default 5).", DefaultValueFactory = _ => 5 };
        var root = new RootCommand("Battlegrid room server: keeps the rooms of online matches and relays their players' messages.")
        {
            port,
            bind,
            status,
            manual,
        };
        root.SetAction(result =>
        {
            int chosenPort = result.GetValue(port);
            if (chosenPort is < 0 or > 65535)
            {
                error.WriteLine("--port must be 0 to 65535");
                return 1;
            }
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
            return Serve(chosenPort, address, seconds, result.GetValue(manual), output, error);
        });
        return root.Parse(args).Invoke();
    }

    private static int Serve(int port, IPAddress bind, int statusSeconds, bool oneThread, TextWriter output, TextWriter error)
    {
        var gate = new object();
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
            e.Cancel = true;
            stop.Cancel();
        };
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.Cancel();
        });

        using var server = new LiteNetRoomServer(port, bind, log: log, manualMode: oneThread);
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
            if (now - lastStatus >= statusSeconds * 1000L)
            {
                double span = (now - lastStatus) / 1000.0;
                log.Info($"status: {stats.Rooms} rooms, {stats.Players} players, {stats.Connections} connections; " +
                    $"in {(stats.MessagesIn - lastIn) / span:0} msg/s {(stats.BytesIn - lastBytesIn) / span / 1024:0.0} KiB/s, " +
                    $"out {(stats.MessagesOut - lastOut) / span:0} msg/s {(stats.BytesOut - lastBytesOut) / span / 1024:0.0} KiB/s, {stats.Refused} refused");
                lastStatus = now;
                lastIn = stats.MessagesIn;
                lastOut = stats.MessagesOut;
                lastBytesIn = stats.BytesIn;
                lastBytesOut = stats.BytesOut;
            }
            Thread.Sleep(1);
        }
        log.Info("stopping: telling every peer");
        return 0;
    }
}

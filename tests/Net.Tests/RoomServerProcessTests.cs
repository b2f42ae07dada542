/*
 * Runs the built room server as a separate process and plays two real UDP clients against it on
 * loopback. The test waits for the server's listening line, brings both clients into one room,
 * checks the logged room and status lines, then ends the process with SIGTERM and expects exit
 * code 0. Output arrives on another thread and is collected in a shared list, which is read and
 * written under a lock.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Battlegrid.Net.Client;
using Battlegrid.Net.Transport;

namespace Battlegrid.Net.Tests;

/// <summary>The room server program as its own process on loopback, started with a time limit and always ended.</summary>
[Collection("sockets")]
public class RoomServerProcessTests
{
    private static int FreeUdpPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system choose a free port. The probe releases it on return, because the
        // server has to bind it itself.
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    [Fact]
    public void The_server_program_matches_two_players_logs_rooms_and_status_and_stops_on_sigterm()
    {
        int port = FreeUdpPort();
        string dll = Path.Combine(AppContext.BaseDirectory, "Battlegrid.RoomServer.dll");
        // A status line every second lets the test see one within its waiting time.
        var start = new ProcessStartInfo("dotnet", ["exec", dll, "--port", port.ToString(), "--status-seconds", "1"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var lines = new List<string>();
        using var process = Process.Start(start)!;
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
        var clock = Stopwatch.StartNew();
        bool Saw(string text)
        {
            lock (lines)
            {
                return lines.Any(l => l.Contains(text, StringComparison.Ordinal));
            }
        }
        try
        {
            // Each wait is limited twice, by a number of rounds and by the shared clock, so a
            // server that never answers fails the test instead of hanging it.
            for (int i = 0; i < 2000 && !Saw("listening on 127.0.0.1:" + port) && clock.ElapsedMilliseconds < 20_000; i++)
            {
                Thread.Sleep(10);
            }
            Assert.True(Saw("listening on 127.0.0.1:" + port), "the server did not start");

            var clients = new List<(RoomClient Client, LiteNetClientTransport Link)>();
            foreach (string name in new[] { "first", "second" })
            {
                var link = new LiteNetClientTransport("127.0.0.1", port);
                var client = new RoomClient(link) { NickName = name };
                client.ConnectedToMaster += () => client.JoinRandomRoom();
                // The first client finds no room and creates one for 2; the second finds that room
                // with its random join.
                client.JoinRandomFailed += _ => client.CreateRoom(new RoomOptions { MaxPlayers = 2, PlayerTtlMs = 20000 });
                client.Connect("0.5");
                clients.Add((client, link));
                for (int i = 0; i < 5000 && !client.InRoom && clock.ElapsedMilliseconds < 30_000; i++)
                {
                    // Clients do their work only inside Service, so the first one has to be
                    // serviced too while the second is joining.
                    clients.ForEach(c => c.Client.Service(clock.ElapsedMilliseconds));
                    Thread.Sleep(1);
                }
                Assert.True(client.InRoom, name + " found no room");
            }
            Assert.Equal(clients[0].Client.Room!.Name, clients[1].Client.Room!.Name);
            for (int i = 0; i < 3000 && !Saw("status: 1 rooms, 2 players") && clock.ElapsedMilliseconds < 40_000; i++)
            {
                clients.ForEach(c => c.Client.Service(clock.ElapsedMilliseconds));
                Thread.Sleep(1);
            }
            Assert.True(Saw($"room {clients[0].Client.Room!.Name} created by \"first\""));
            Assert.True(Saw("\"second\" joined (2/2)"));
            Assert.True(Saw("status: 1 rooms, 2 players"));
            clients.ForEach(c => c.Link.Dispose());

            using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString()]))
            {
                kill.WaitForExit(5000);
            }
            Assert.True(process.WaitForExit(10_000), "the server did not stop on SIGTERM");
            Assert.Equal(0, process.ExitCode);
            // The wait with a time limit can return before the redirected output has been fully
            // read. This one waits for the end of the output, so that the "stopping" line is in
            // the list.
            process.WaitForExit();
            Assert.True(Saw("stopping"));
        }
        finally
        {
            // Reached with a live process only if a check above failed; it must not outlive the
            // test.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
    }
}

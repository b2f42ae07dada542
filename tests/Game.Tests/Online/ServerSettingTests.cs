/*
 * Checks how a session finds its server: how the setting's text becomes a host and a port, which
 * setting wins, how long a move to another server lasts and when the game starts a server itself.
 * The parsing tests use ServerAddress alone, and the move test records the address that
 * SessionTransport hands to its factory. The last test joins two games over real UDP sockets on
 * the loopback address.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Battlegrid.Engine;
using Battlegrid.Net.Client;
using Battlegrid.Net.Protocol;

namespace Battlegrid.Game.Tests.Online;

public sealed class ServerSettingTests
{
    /// <summary>
    /// Blanks around the text are dropped and a missing port becomes the default one. Brackets keep
    /// the colons of an IPv6 address apart from the port's: "[::1]:5000" gives host "::1" and port
    /// 5000.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1", NetProtocol.DefaultPort)]
    [InlineData("  10.0.0.5:4000 ", "10.0.0.5", 4000)]
    [InlineData("game.example.org:27000", "game.example.org", 27000)]
    [InlineData("[::1]:5000", "::1", 5000)]
    [InlineData("[fe80::1]", "fe80::1", NetProtocol.DefaultPort)]
    public void A_server_setting_is_read_as_host_and_port(string text, string host, int port)
    {
        Assert.True(ServerAddress.TryParse(text, out ServerAddress address, out string error), error);
        Assert.Equal(new ServerAddress(host, port), address);
    }

    [Fact]
    public void A_client_sent_to_another_server_of_the_group_connects_there_until_the_session_starts_over()
    {
        var network = new Battlegrid.Net.Transport.InMemoryNetwork();
        var asked = new List<ServerAddress?>();
        // The factory is given the address moved to, or null when there is no move. The list
        // therefore gets one entry for each transport made.
        var link = new SessionTransport(moved =>
        {
            asked.Add(moved);
            return network.CreateTransport();
        });

        link.Connect([]);
        // A move makes no transport by itself: the four entries expected below belong to the four
        // Connect calls. The move outlasts the Disconnect and serves two connects, until
        // ForgetMove brings back null.
        Assert.True(link.MoveTo("10.0.0.7", 27962));
        link.Disconnect();
        link.Connect([]);
        link.Connect([]);
        link.ForgetMove();
        link.Connect([]);

        Assert.Equal([null, new ServerAddress("10.0.0.7", 27962), new ServerAddress("10.0.0.7", 27962), null], asked);
        link.Dispose();
    }

    /// <summary>
    /// A blank inside the host is refused, unlike blanks around the whole text. The port must be a
    /// number in range, so 0, 70000 and "http" fail with the same reason.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData(":4000", "names no host")]
    [InlineData("host:0", "a port is 1 to 65535")]
    [InlineData("host:70000", "a port is 1 to 65535")]
    [InlineData("host:http", "a port is 1 to 65535")]
    [InlineData("my host:4000", "names no host")]
    [InlineData("[::1", "never closes")]
    [InlineData("[::1]x", "after the address")]
    public void A_bad_server_setting_is_refused_with_the_reason(string text, string reason)
    {
        Assert.False(ServerAddress.TryParse(text, out ServerAddress address, out string error));
        Assert.Contains(reason, error);
        // A refused text yields the whole default address, even where the host alone could be
        // read, as in "host:0".
        Assert.Equal(ServerAddress.Default, address);
    }

    [Fact]
    public void The_session_takes_its_own_setting_then_the_command_line_then_the_preference_and_falls_back_to_loopback()
    {
        using var context = new GameTestContext();
        NetworkSession session = NetworkSession.Of(context.Engine);
        Assert.Equal(new ServerAddress("127.0.0.1", 27961), session.Server);

        // The settings are added from the weakest to the strongest and none is taken away, so each
        // check shows the new one winning over those before it.
        context.Engine.Preferences.SetString(NetworkSession.ServerAddressKey, "lan-box:3000");
        Assert.Equal(new ServerAddress("lan-box", 3000), session.Server);
        NetworkSession.CommandLineServer = "10.1.1.1:4000";
        Assert.Equal(new ServerAddress("10.1.1.1", 4000), session.Server);
        session.ServerOverride = "10.2.2.2";
        Assert.Equal(new ServerAddress("10.2.2.2", NetProtocol.DefaultPort), session.Server);

        // A bad setting does not give way to the next one: the command line and the preference are
        // still set, yet the session logs an error and uses the default address.
        session.ServerOverride = "10.2.2.2:99999";
        // An in-memory transport keeps this Connect off the real network.
        session.TransportFactory = _ => new Battlegrid.Net.Transport.InMemoryNetwork().CreateTransport();
        session.Connect(NetworkSession.LandVersion);
        Assert.True(context.Log.Contains("the session's server setting is not a server address (\"10.2.2.2:99999\" has the port \"99999\"", LogLevel.Error));
        Assert.Equal(ServerAddress.Default, session.Server);
    }

    /// <summary>
    /// Other 127.x addresses count as this machine too, as does the name localhost.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.0.0.9", true)]
    [InlineData("localhost", true)]
    [InlineData("10.0.0.5", false)]
    [InlineData("game.example.org", false)]
    public void Only_a_server_on_this_machine_may_be_started_by_the_game(string host, bool loopback)
    {
        Assert.Equal(loopback, new ServerAddress(host, 1000).IsLoopback);
    }

    /// <summary>
    /// Binding to port 0 makes the system pick a free port. The socket is closed on return, so that
    /// the server can bind to that port.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    [Fact]
    public void When_nothing_answers_on_this_machine_the_first_game_starts_the_server_and_the_second_meets_it_there()
    {
        using var first = new GameTestContext();
        using var second = new GameTestContext();
        int port = FreeUdpPort();
        NetworkSession a = NetworkSession.Of(first.Engine), b = NetworkSession.Of(second.Engine);
        a.ServerOverride = b.ServerOverride = $"127.0.0.1:{port}";
        a.NickName = "Alice";
        b.NickName = "Bob";

        // The order matters: Alice's Connect finds no server and starts one in her process, so
        // Bob's Connect finds it and starts none.
        Assert.True(a.Connect(NetworkSession.NavalVersion));
        Assert.NotNull(a.EmbeddedServer);
        Assert.Equal(port, a.EmbeddedServer!.Port);
        Assert.True(b.Connect(NetworkSession.NavalVersion));
        Assert.Null(b.EmbeddedServer);

        // Real sockets: the frames are fixed, the wait for the packets is bounded.
        var clock = Stopwatch.StartNew();
        // Steps both games in turn until the condition holds, with a short sleep so that packets
        // can arrive. The clock is started once, so the 20 seconds are shared by the three waits
        // and not granted to each.
        bool Step(Func<bool> done)
        {
            while (!done() && clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                first.Engine.Step(1f / 60f);
                second.Engine.Step(1f / 60f);
                Thread.Sleep(2);
            }
            return done();
        }
        Assert.True(Step(() => a.IsConnectedAndReady && b.IsConnectedAndReady), $"not connected: {a.State} {b.State}\n{string.Join("\n", first.Log.Entries)}");
        a.CreateRoom(new RoomOptions { MaxPlayers = 2, PlayerTtlMs = 20000 });
        Assert.True(Step(() => a.InRoom));
        // Bob joins only once Alice is in her room, so that there is a room for him to find.
        b.JoinRandomRoom();
        Assert.True(Step(() => b.InRoom && a.Room!.PlayerCount == 2), $"not in one room: {b.State}");

        Assert.Equal(a.Room!.Name, b.Room!.Name);
        Assert.Equal("Alice", b.Opponent!.NickName);
        Assert.True(first.Log.Contains($"started one in this process on 127.0.0.1:{port}"));
    }
}

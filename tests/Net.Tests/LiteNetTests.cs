/*
 * Runs room clients against a LiteNetRoomServer over loopback UDP and checks matchmaking, call
 * order, refusals, lossy links and rejoining. StartServer and Join build the two ends and put them
 * in `owned`, which Dispose releases after each test. The server works on its own thread, while a
 * client moves only when the test thread services it, so the tests wait in Until and pass it every
 * client that has to stay live. Log lines cross from the server thread through `serverLog` under
 * its lock.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Battlegrid.Net.Client;
using Battlegrid.Net.Protocol;
using Battlegrid.Net.Transport;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Battlegrid.Net.Tests;

/// <summary>The room service over real LiteNetLib sockets on 127.0.0.1. Every wait is bounded in time and in rounds.</summary>
[Collection("sockets")]
public sealed class LiteNetTests : IDisposable
{
    /// <summary>
    /// Released in the order added, so a server goes before the links that joined it.
    /// </summary>
    private readonly List<IDisposable> owned = [];
    /// <summary>
    /// Filled by the server's log callback and read by the tests, in both cases under a lock on the
    /// list itself.
    /// </summary>
    private readonly List<string> serverLog = [];
    /// <summary>
    /// Supplies both the deadlines and the time given to Client.Service, so the two share one
    /// scale.
    /// </summary>
    private readonly Stopwatch clock = Stopwatch.StartNew();

    private LiteNetRoomServer StartServer(int disconnectTimeoutMs = 5000)
    {
        // Port 0 lets the system choose a free port; the tests read the chosen one from
        // server.Port.
        var server = new LiteNetRoomServer(0, IPAddress.Loopback, disconnectTimeoutMs: disconnectTimeoutMs, log: new NetLog((level, text) =>
        {
            lock (serverLog)
            {
                serverLog.Add($"{level}: {text}");
            }
        }));
        server.StartThread();
        owned.Add(server);
        return server;
    }

    private sealed class Player
    {
        public Player(RoomClient client, LiteNetClientTransport transport)
        {
            Client = client;
            Transport = transport;
        }

        public RoomClient Client { get; }
        public LiteNetClientTransport Transport { get; }
        public List<string> Reports { get; } = [];
    }

    /// <summary>
    /// Only starts the connection: the handlers are attached first, then Connect is called, and the
    /// player is in a room only after the caller has serviced it through Until.
    /// </summary>
    private Player Join(int port, string name, string version = "0.5", Func<LiteNetClientTransport>? transport = null)
    {
        // A supplied factory picks its own address, and `port` is then not used.
        var link = transport?.Invoke() ?? new LiteNetClientTransport("127.0.0.1", port);
        owned.Add(link);
        var client = new RoomClient(link) { NickName = name, UserId = name };
        var player = new Player(client, link);
        client.ConnectedToMaster += () => client.JoinRandomRoom();
        // Rooms hold two, so the first client finds none and makes one, the second fills it, and a
        // third has to make its own.
        client.JoinRandomFailed += _ => client.CreateRoom(new RoomOptions { MaxPlayers = 2, PlayerTtlMs = 20000 });
        client.ConnectionFailed += cause => player.Reports.Add("connection failed: " + cause);
        client.JoinedRoom += () => player.Reports.Add("joined");
        client.PlayerLeft += p => player.Reports.Add($"left {p.Number}");
        client.Connect(version);
        return player;
    }

    /// <summary>Services the clients until <paramref name="done"/> holds, for at most <paramref name="ms"/> ms and 20,000 rounds.</summary>
    private void Until(Func<bool> done, Player[] players, int ms = 5000)
    {
        var deadline = clock.ElapsedMilliseconds + ms;
        // Running out of time is not an error here: the loop just ends, so a caller has to assert
        // the outcome itself. A condition that already holds costs no service round.
        for (int round = 0; round < 20_000 && !done() && clock.ElapsedMilliseconds < deadline; round++)
        {
            foreach (var player in players)
            {
                player.Client.Service(clock.ElapsedMilliseconds);
            }
            Thread.Sleep(1);
        }
    }

    private sealed class Sequence
    {
        public List<int> Got { get; } = [];

        /// <summary>
        /// The dispatcher refuses a method without this attribute, even a public one, so the
        /// exchange needs it.
        /// </summary>
        [RemoteCallable]
        public void Step(int n) => Got.Add(n);
    }

    /// <summary>
    /// Sends `count` numbers each way at once. The numbers from b start at 1000, so with a count of
    /// 20, b must end with 0 to 19 and a with 1000 to 1019. Comparing whole lists catches a lost,
    /// repeated or reordered call as well as one that came back to its sender.
    /// </summary>
    private void Exchange(Player a, Player b, int count)
    {
        var atA = new Sequence();
        var atB = new Sequence();
        // Both sides register under the id the calls name before anything is sent, because a call
        // to an id with no component runs nothing.
        a.Client.Calls.Register(10, atA);
        b.Client.Calls.Register(10, atB);
        for (int i = 0; i < count; i++)
        {
            a.Client.Call(10, "Step", CallTarget.Others, i);
            b.Client.Call(10, "Step", CallTarget.Others, 1000 + i);
            // Servicing both clients at i = 0, 10, 20 and so on lets sending and receiving
            // overlap, instead of queueing all the calls first.
            if (i % 10 == 0)
            {
                a.Client.Service(clock.ElapsedMilliseconds);
                b.Client.Service(clock.ElapsedMilliseconds);
            }
        }
        // Waits on the counts alone; if time runs out, the comparisons below fail and show what
        // did arrive.
        Until(() => atA.Got.Count == count && atB.Got.Count == count, [a, b], 15000);
        Assert.Equal(Enumerable.Range(0, count), atB.Got);
        Assert.Equal(Enumerable.Range(1000, count), atA.Got);
    }

    [Fact]
    public void Two_clients_meet_in_a_room_and_exchange_calls_in_order()
    {
        var server = StartServer();
        var a = Join(server.Port, "a");
        // The first client must be in its room before the second connects, or both random joins
        // could fail and each would make a room of its own. It also makes a the host.
        Until(() => a.Client.InRoom, [a]);
        var b = Join(server.Port, "b");
        Until(() => b.Client.InRoom, [a, b]);
        Assert.Equal(a.Client.Room!.Name, b.Client.Room!.Name);
        Assert.True(a.Client.IsHost);
        Exchange(a, b, 300);
    }

    private sealed class Brittle
    {
        public List<int> Got { get; } = [];

        [RemoteCallable]
        public void Step(int n)
        {
            // Recorded before the throw, so the list holds the failing numbers too and can be
            // compared with the full range.
            Got.Add(n);
            // True for 3, 10, 17 and so on up to 94, which makes 14 of the 100 calls fail, spread
            // over the whole run.
            if (n % 7 == 3)
            {
                throw new InvalidOperationException("a game handler that fails");
            }
        }
    }

    [Fact]
    public void A_handler_that_throws_neither_drops_the_rest_of_the_batch_nor_freezes_the_stream()
    {
        var server = StartServer();
        var a = Join(server.Port, "a");
        Until(() => a.Client.InRoom, [a]);
        var b = Join(server.Port, "b");
        Until(() => b.Client.InRoom, [a, b]);
        var brittle = new Brittle();
        b.Client.Calls.Register(10, brittle);
        // A second kind of handler that fails, so the test covers property reports as well as
        // remote calls.
        b.Client.PlayerPropertiesChanged += (_, _) => throw new InvalidOperationException("a report handler that fails");
        for (int i = 0; i < 100; i++)
        {
            a.Client.Call(10, "Step", CallTarget.Others, i);
            if (i == 50)
            {
                // Sent between calls 50 and 51, so it travels in the middle of the stream. The
                // score check at the end shows that the change took hold at b.
                a.Client.AddScore(1);
            }
        }
        // Watches only the calls; 49 of them were sent after the score change.
        Until(() => brittle.Got.Count == 100, [a, b]);
        Assert.Equal(Enumerable.Range(0, 100), brittle.Got);
        Assert.True(b.Client.InRoom);
        Assert.Equal(1, b.Client.Room!.Player(1)!.Score);
    }

    [Fact]
    public void No_server_at_the_address_is_a_connection_failure_with_its_cause()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        int silent = ((IPEndPoint)probe.LocalEndPoint!).Port; // bound, so nothing else takes it, and never answers
        var a = Join(silent, "alone");
        // Waits longer than the default, since the report comes only when the transport gives up
        // trying to connect.
        Until(() => a.Reports.Count > 0, [a], 15000);
        // Compares the whole list, so a second report or a stray "joined" fails the test too.
        Assert.Equal(["connection failed: the server did not answer"], a.Reports);
        Assert.False(a.Client.IsConnected || a.Client.IsConnecting);
    }

    [Fact]
    public void Calls_stay_in_order_through_loss_and_delay()
    {
        var server = StartServer();
        // Delays that vary from 2 to 25 ms can make datagrams overtake each other, so the relay
        // reorders as well as drops.
        var relay = new LossyUdpRelay(server.Port, dropChance: 0.15, minDelayMs: 2, maxDelayMs: 25, seed: 11);
        owned.Add(relay);
        // Drops packets inside a's own transport, on top of what the relay loses; b meets only the
        // relay.
        var drop = new DropPacketLayer(0.1, seed: 5);
        var a = Join(relay.Port, "a", transport: () => new LiteNetClientTransport("127.0.0.1", relay.Port, packetLayer: drop));
        Until(() => a.Client.InRoom, [a], 10000);
        var b = Join(relay.Port, "b");
        Until(() => b.Client.InRoom, [a, b], 10000);
        // Until returns quietly when time is up, so the join is checked here before the exchange
        // depends on it.
        Assert.True(a.Client.InRoom && b.Client.InRoom);
        Exchange(a, b, 200);
        // Without this the test could pass on a run where nothing was lost.
        Assert.True(relay.Dropped > 0 && drop.Dropped > 0, "the loss simulators dropped datagrams");
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("oversized")]
    [InlineData("flood")]
    [InlineData("unreliable")]
    public void A_hostile_peer_is_disconnected_and_another_room_goes_on(string attack)
    {
        var server = StartServer();
        var a = Join(server.Port, "a");
        Until(() => a.Client.InRoom, [a]);
        var b = Join(server.Port, "b");
        Until(() => b.Client.InRoom, [a, b]);
        // The room of a and b is full, so this player makes its own, and its disconnection can be
        // told apart from any effect on theirs.
        var hostile = Join(server.Port, "hostile");
        Until(() => hostile.Client.InRoom, [a, b, hostile]);
        Assert.NotEqual(a.Client.Room!.Name, hostile.Client.Room!.Name);

        // Raw datagrams that are no LiteNetLib packets at all, straight at the server's port.
        using (var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            // A fixed seed repeats the same 200 datagrams, each 1 to 1,399 bytes long, on every
            // run.
            var random = new Random(3);
            for (int i = 0; i < 200; i++)
            {
                byte[] junk = new byte[random.Next(1, 1400)];
                random.NextBytes(junk);
                udp.Send(junk, junk.Length, new IPEndPoint(IPAddress.Loopback, server.Port));
            }
        }

        // Sending on the raw LiteNetLib peer goes around RoomClient and whatever it would do to a
        // frame.
        var peer = HostilePeer(hostile);
        switch (attack)
        {
            case "garbage":
                peer.Send([0x02, 0x00, 0xee, 0x01, 0x02], DeliveryMethod.ReliableOrdered);
                break;
            case "oversized":
                peer.Send(new byte[60_000], DeliveryMethod.ReliableOrdered);
                break;
            case "flood":
                byte[] empty = new RawFrame().Op(ClientOp.SetRoomProperties, w => w.UShort(0)).Build();
                for (int i = 0; i < 600; i++)
                {
                    peer.Send(empty, DeliveryMethod.ReliableOrdered);
                }
                break;
            case "unreliable":
                // The same frame the flood case repeats 600 times, sent once, so only the delivery
                // method sets it apart.
                peer.Send(new RawFrame().Op(ClientOp.SetRoomProperties, w => w.UShort(0)).Build(), DeliveryMethod.Unreliable);
                break;
        }
        // NoEvents ignores all it is given, so whatever this one poll delivers does not reach the
        // RoomClient.
        hostile.Transport.Poll(new NoEvents());
        // a and b are serviced during the wait too, so their connections stay alive for the
        // exchange at the end.
        Until(() => hostile.Reports.Any(r => r.StartsWith("connection failed", StringComparison.Ordinal)), [a, b, hostile]);
        Assert.Contains(hostile.Reports, r => r.StartsWith("connection failed: the server closed the connection: ", StringComparison.Ordinal));
        lock (serverLog)
        {
            Assert.Contains(serverLog, l => l.StartsWith("Warning: refused connection", StringComparison.Ordinal));
        }
        Exchange(a, b, 20);
    }

    private static NetPeer HostilePeer(Player player)
    {
        // Finds the private field by name, so renaming it in the transport breaks this at run
        // time, not at compile time.
        var field = typeof(LiteNetClientTransport).GetField("peer", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        return (NetPeer)field.GetValue(player.Transport)!;
    }

    private sealed class NoEvents : IClientTransportEvents
    {
        public void OnTransportConnected()
        {
        }

        public void OnTransportData(byte[] data, int offset, int count)
        {
        }

        public void OnTransportClosed(string cause)
        {
        }
    }

    /// <summary>
    /// Each row has one mismatch: the first a wrong protocol with the right channel count, the
    /// second the right protocol with one channel too many. Each reason is therefore tested alone.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "refused by the server: protocol 1 is not this server's protocol 2")]
    [InlineData(2, 2, "refused by the server: 2 channels where the server uses 1")]
    public void A_client_of_another_protocol_or_channel_count_gets_the_reason(int protocol, int channels, string cause)
    {
        var server = StartServer();
        var listener = new EventBasedNetListener();
        string? got = null;
        // Turns the disconnect info into text with the transport's own LiteNetCauses.Describe,
        // looked up by name. Setting `got` also ends the polling loop below.
        listener.PeerDisconnectedEvent += (_, info) => got = typeof(LiteNetClientTransport).Assembly.GetType("Battlegrid.Net.Transport.LiteNetCauses")!
            .GetMethod("Describe")!.Invoke(null, [info]) as string;
        var manager = new NetManager(listener) { ChannelsCount = (byte)channels };
        manager.Start();
        try
        {
            var writer = new WireWriter();
            // The connect request is written by hand so that the protocol number and channel count
            // can be chosen; the order of these writes has to match what the server reads.
            writer.UInt(NetProtocol.Magic);
            writer.Int(protocol);
            writer.Byte((byte)channels);
            writer.String("0.5");
            writer.String("old");
            writer.String("");
            var data = new NetDataWriter();
            data.Put(writer.ToArray());
            manager.Connect(new IPEndPoint(IPAddress.Loopback, server.Port), data);
            var deadline = clock.ElapsedMilliseconds + 5000;
            for (int i = 0; i < 10_000 && got is null && clock.ElapsedMilliseconds < deadline; i++)
            {
                // LiteNetLib raises its events from this call, so without it the disconnect
                // handler would not run.
                manager.PollEvents();
                Thread.Sleep(1);
            }
        }
        finally
        {
            manager.Stop();
        }
        Assert.NotNull(got);
        Assert.StartsWith(cause, got);
    }

    [Fact]
    public void A_crashed_player_is_noticed_after_the_disconnect_timeout_and_rejoins_with_its_number()
    {
        var server = StartServer(disconnectTimeoutMs: 1500);
        var a = Join(server.Port, "a");
        Until(() => a.Client.InRoom, [a]);
        // A relay without loss or delay, there only so that b's line can be cut later without b
        // closing its connection.
        var line = new LossyUdpRelay(server.Port, dropChance: 0, minDelayMs: 0, maxDelayMs: 0, seed: 1);
        owned.Add(line);
        var b = Join(line.Port, "b");
        var activity = new List<bool>();
        a.Client.PlayerActivityChanged += p => activity.Add(p.IsInactive);
        Until(() => b.Client.InRoom, [a, b]);
        // Taken while b is still in the room; the new client presents both to get its old place
        // back.
        byte[] token = b.Client.SessionToken;
        string room = b.Client.Room!.Name;

        line.DropChance = 1; // b's process is gone: not a word more reaches the server
        long cut = clock.ElapsedMilliseconds;
        // Only a is serviced, since it is the one that reports b's change to inactive.
        Until(() => activity.Contains(true), [a], 6000);
        lock (serverLog)
        {
            Assert.True(activity.SequenceEqual([true]), string.Join("\n", serverLog));
        }
        // LiteNetLib counts the time-out from the last packet received, which came before the cut,
        // so the bound sits 500 ms under the 1,500 ms set above.
        Assert.True(clock.ElapsedMilliseconds - cut >= 1000, "noticed only after the time-out");

        // Goes straight to the server's port, because the relay still drops everything.
        var link = new LiteNetClientTransport("127.0.0.1", server.Port);
        owned.Add(link);
        var back = new RoomClient(link) { NickName = "b", UserId = "b", SessionToken = token };
        back.ConnectedToMaster += () => back.RejoinRoom(room);
        back.Connect("0.5");
        var again = new Player(back, link);
        // Waits for both views: the returning client in its room, and a's second report, which
        // turns b active again.
        Until(() => back.InRoom && activity.Count == 2, [a, again]);
        Assert.Equal(2, back.LocalPlayer!.Number);
        Assert.Equal([true, false], activity);
    }

    public void Dispose()
    {
        foreach (var item in owned)
        {
            item.Dispose();
        }
    }
}

using Battlegrid.Net.Client;
using Battlegrid.Net.Protocol;
using Battlegrid.Net.Server;
using Battlegrid.Net.Transport;

namespace Battlegrid.Net.Tests;

/// <summary>One client on the in-memory network, with everything it reported written down in order.</summary>
internal sealed class TestPeer
{
    public TestPeer(InMemoryNetwork network, string name, string version)
    {
        Transport = network.CreateTransport();
        Client = new RoomClient(Transport, new NetLog((level, text) => Log.Add($"{level}: {text}"))) { NickName = name, UserId = name };
        Version = version;
        Client.ConnectedToMaster += () => Reports.Add("ready");
        Client.JoinRandomFailed += reason => Reports.Add("random join failed");
        Client.JoinedRoom += () => Reports.Add($"joined {Client.Room!.Name} as {Client.LocalPlayer!.Number}");
        Client.JoinRoomFailed += reason => Reports.Add($"join failed: {reason}");
        Client.ConnectionFailed += cause => Reports.Add($"connection failed: {cause}");
        Client.LeftRoom += () => Reports.Add("left room");
        Client.PlayerEntered += p => Reports.Add($"entered {p.Number}");
        Client.PlayerLeft += p => Reports.Add($"left {p.Number}");
        Client.PlayerActivityChanged += p => Reports.Add($"activity {p.Number} {(p.IsInactive ? "inactive" : "active")}");
        Client.HostChanged += p => Reports.Add($"host {p.Number}");
        Client.LevelLoadRequested += level => Reports.Add($"load {level}");
        Client.ObjectCreated += o => Reports.Add($"created {o.Id} {o.Template}");
        Client.ObjectDestroyed += o => Reports.Add($"destroyed {o.Id}");
        Client.EventReceived += (sender, code, content) => Reports.Add($"event {code} from {sender}: {string.Join(",", content.Select(p => $"{p.Key}={p.Value}"))}");
        Client.StreamReceived += (id, stream) => Reports.Add($"stream {id}: {string.Join(",", Values(stream))}");
    }

    public InMemoryClientTransport Transport { get; }
    public RoomClient Client { get; }
    public string Version { get; }
    public List<string> Reports { get; } = [];
    public List<string> Log { get; } = [];

    public void Connect() => Client.Connect(Version);

    public bool Saw(string report) => Reports.Contains(report);

    public bool SawStarting(string prefix) => Reports.Any(r => r.StartsWith(prefix, StringComparison.Ordinal));

    private static IEnumerable<object?> Values(ReplicationReader stream)
    {
        for (int i = 0; i < 16 && !stream.AtEnd; i++)
        {
            yield return stream.ReceiveNext();
        }
    }
}

/// <summary>The in-memory room service and its peers, stepped with a fixed clock step.</summary>
internal sealed class Harness
{
    public const string Land = "0.5";
    public const string Naval = "0.8";

    public Harness(RoomServiceOptions? options = null)
    {
        Network = new InMemoryNetwork(options ?? new RoomServiceOptions { Seed = 7 }, new NetLog((level, text) => ServerLog.Add($"{level}: {text}")));
    }

    public InMemoryNetwork Network { get; }
    public List<string> ServerLog { get; } = [];
    public List<TestPeer> Peers { get; } = [];
    public List<Action> EveryStep { get; } = [];

    public TestPeer Peer(string name, string version = Land)
    {
        var peer = new TestPeer(Network, name, version);
        Peers.Add(peer);
        return peer;
    }

    /// <summary>Steps the network and every client for <paramref name="ms"/> milliseconds of the clock, 10 ms at a time.</summary>
    public void Run(long ms = 50, long step = 10)
    {
        for (long t = 0; t < ms; t += step)
        {
            Network.Advance(step);
            Network.Step();
            foreach (var peer in Peers)
            {
                peer.Client.Service(Network.NowMs);
            }
            foreach (var action in EveryStep)
            {
                action();
            }
        }
    }

    /// <summary>Connects the peer and has it make a room of the given options, which it is in on return.</summary>
    public TestPeer Host(string name, RoomOptions options, string version = Land)
    {
        var peer = Peer(name, version);
        peer.Client.ConnectedToMaster += () => peer.Client.CreateRoom(options);
        peer.Connect();
        Run();
        Assert.True(peer.Client.InRoom, $"{name} made no room: {string.Join(" | ", peer.Reports)}");
        return peer;
    }

    /// <summary>Connects the peer and brings it into a room: a random join, or a new room of two when none is open.</summary>
    public TestPeer Matched(string name, string version = Land, int ttl = 20000)
    {
        var peer = Peer(name, version);
        bool first = true;
        peer.Client.ConnectedToMaster += () =>
        {
            // Only the first time: after leaving a room the client is back on the matchmaking server, and the tests decide what follows.
            if (first)
            {
                first = false;
                peer.Client.JoinRandomRoom();
            }
        };
        peer.Client.JoinRandomFailed += _ => peer.Client.CreateRoom(new RoomOptions { MaxPlayers = 2, PlayerTtlMs = ttl });
        peer.Connect();
        Run();
        Assert.True(peer.Client.InRoom, $"{name} is in no room: {string.Join(" | ", peer.Reports)}");
        return peer;
    }
}

/// <summary>Writes raw client frames, as a hostile peer would, bypassing the client's own checks.</summary>
internal sealed class RawFrame
{
    private readonly WireWriter writer = new();
    private int ops;

    public RawFrame() => writer.UShort(0);

    public RawFrame Op(ClientOp op, Action<WireWriter> body)
    {
        writer.Byte((byte)op);
        body(writer);
        ops++;
        return this;
    }

    public byte[] Build()
    {
        writer.PatchUShort(0, (ushort)ops);
        return writer.ToArray();
    }
}

using System.Diagnostics;
using System.Numerics;
using Battlegrid.Net.Client;
using Battlegrid.Net.Protocol;
using Battlegrid.Net.Transport;

namespace Battlegrid.Bench.RoomServer;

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
    public int Index => index;
    public volatile bool Armed;
    public volatile bool Moved;
    public volatile bool Measuring;
    public bool Joined => Client.InRoom;
    public bool Paired => Client.Room?.PlayerCount == 2 && Client.Objects.Count >= Units;
    public List<long> Latencies { get; } = [];

    /// <summary>Ticks sent while measuring: each client is due <see cref="NetProtocol.TickRate"/> a second, and falls short only when its process cannot keep up.</summary>
    public int SentTicks { get; private set; }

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
            if (Measuring)
            {
                SentTicks++;
            }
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

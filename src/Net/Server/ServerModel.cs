using Battlegrid.Net.Protocol;

namespace Battlegrid.Net.Server;

/// <summary>One connected peer as the server sees it.</summary>
internal sealed class ServerConnection
{
    public ServerConnection(long id, Hello hello, byte[] token, string userId)
    {
        Id = id;
        Name = hello.Name;
        UserId = userId;
        GameVersion = hello.GameVersion;
        Token = token;
    }

    public long Id { get; }
    public string Name { get; }
    public string UserId { get; }
    public string GameVersion { get; }
    public byte[] Token { get; set; }
    public ServerRoom? Room { get; set; }
    public ServerPlayer? Player { get; set; }

    public long WindowStart { get; set; }
    public int WindowMessages { get; set; }
    public int WindowBytes { get; set; }

    /// <summary>Frames filled and waiting for the next flush.</summary>
    public List<byte[]> ReadyFrames { get; } = [];
    public WireWriter Outgoing { get; } = new(512);
    public int OutgoingOps { get; set; }

    public string Describe() => Player is null ? $"connection {Id} \"{Name}\"" : $"connection {Id} \"{Name}\" (player {Player.Number} in room {Room?.Name})";
}

/// <summary>A player listed in a room: active with a connection, or inactive and waiting to rejoin.</summary>
internal sealed class ServerPlayer
{
    public ServerPlayer(int number, string name, string userId, byte[] token)
    {
        Number = number;
        Name = name;
        UserId = userId;
        Token = token;
    }

    public int Number { get; }
    public string Name { get; }
    public string UserId { get; }
    public byte[] Token { get; }
    public ServerConnection? Connection { get; set; }
    public bool Inactive => Connection is null;
    public long InactiveSince { get; set; }
    public Dictionary<string, object?> Properties { get; } = new(StringComparer.Ordinal);
    public int ObjectCount { get; set; }
}

/// <summary>A network-created object: its id, its owner and the creation message that late joiners get.</summary>
internal sealed class ServerObject
{
    public ServerObject(int id, int owner, long sequence, byte[] createdOp)
    {
        Id = id;
        Owner = owner;
        Sequence = sequence;
        CreatedOp = createdOp;
    }

    public int Id { get; }
    public int Owner { get; }
    public long Sequence { get; }
    public byte[] CreatedOp { get; }
}

/// <summary>A room event kept for players who join later.</summary>
internal sealed class CachedEvent
{
    public CachedEvent(int sender, byte[] op)
    {
        Sender = sender;
        Op = op;
    }

    public int Sender { get; }
    public byte[] Op { get; }
}

internal sealed class ServerRoom
{
    public ServerRoom(string name, string gameVersion, int maxPlayers, int playerTtlMs, bool open)
    {
        Name = name;
        GameVersion = gameVersion;
        MaxPlayers = maxPlayers;
        PlayerTtlMs = playerTtlMs;
        Open = open;
    }

    public string Name { get; }
    public string GameVersion { get; }
    public int MaxPlayers { get; }
    public int PlayerTtlMs { get; }
    public bool Open { get; set; }
    public int NextNumber { get; set; } = 1;
    public int HostNumber { get; set; }
    public SortedDictionary<int, ServerPlayer> Players { get; } = [];

    /// <summary>The players in number order as an array, renewed when one joins or leaves (relaying reads it for every message).</summary>
    public ServerPlayer[] Members { get; private set; } = [];

    public void Add(ServerPlayer player)
    {
        Players.Add(player.Number, player);
        Members = [.. Players.Values];
    }

    public void Remove(ServerPlayer player)
    {
        Players.Remove(player.Number);
        Members = [.. Players.Values];
    }
    public Dictionary<string, object?> Properties { get; } = new(StringComparer.Ordinal);
    public List<CachedEvent> Cache { get; } = [];
    public Dictionary<int, ServerObject> Objects { get; } = [];
    public string Level { get; set; } = "";

    public IEnumerable<ServerPlayer> Active => Players.Values.Where(p => !p.Inactive);
}

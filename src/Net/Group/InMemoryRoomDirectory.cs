namespace Battlegrid.Net.Group;

/// <summary>
/// The room directory held in this process, with the same rules as the Redis one: servers leave it when
/// their heartbeat runs out, a room never has more places taken than it has, and a reservation runs out
/// after its time. Thread-safe; time comes in with every call so tests step it. <see cref="Reachable"/>
/// set to false makes every call fail as an unreachable store would.
/// </summary>
public sealed class InMemoryRoomDirectory : IRoomDirectory
{
    private readonly object gate = new();
    private readonly Dictionary<string, (GroupServer Server, long ExpiresAt)> servers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RoomListing> rooms = new(StringComparer.Ordinal);
    private readonly List<string> roomOrder = [];
    private readonly Dictionary<string, Dictionary<string, long>> reservations = new(StringComparer.Ordinal);
    private long reserved;

    public InMemoryRoomDirectory(long heartbeatTtlMs = 3000, long reservationTtlMs = 5000)
    {
        HeartbeatTtlMs = heartbeatTtlMs;
        ReservationTtlMs = reservationTtlMs;
    }

    public long HeartbeatTtlMs { get; }

    public long ReservationTtlMs { get; }

    public bool Reachable { get; set; } = true;

    private void Check()
    {
        if (!Reachable)
        {
            throw new DirectoryUnavailableException("the room directory is unreachable");
        }
    }

    public void Heartbeat(GroupServer self, IReadOnlyCollection<RoomListing> listed, long nowMs)
    {
        lock (gate)
        {
            Check();
            servers[self.Id] = (self, nowMs + HeartbeatTtlMs);
            foreach (var room in listed)
            {
                Put(room);
            }
        }
    }

    public void ListRoom(RoomListing room, long nowMs)
    {
        lock (gate)
        {
            Check();
            Put(room);
        }
    }

    private void Put(RoomListing room)
    {
        if (!rooms.ContainsKey(room.Name))
        {
            roomOrder.Add(room.Name);
        }
        rooms[room.Name] = room;
    }

    public void UnlistRoom(string name, string gameVersion)
    {
        lock (gate)
        {
            Check();
            rooms.Remove(name);
            roomOrder.Remove(name);
            reservations.Remove(name);
        }
    }

    public void Leave(string serverId)
    {
        lock (gate)
        {
            Check();
            servers.Remove(serverId);
        }
    }

    private bool Live(string serverId, long nowMs) => servers.TryGetValue(serverId, out var entry) && entry.ExpiresAt > nowMs;

    /// <summary>Drops rooms of servers whose heartbeat ran out, as their keys would expire in the store.</summary>
    private void Expire(long nowMs)
    {
        foreach (string id in servers.Where(s => s.Value.ExpiresAt <= nowMs).Select(s => s.Key).ToList())
        {
            servers.Remove(id);
        }
        foreach (string name in roomOrder.Where(n => !Live(rooms[n].ServerId, nowMs)).ToList())
        {
            rooms.Remove(name);
            roomOrder.Remove(name);
            reservations.Remove(name);
        }
    }

    private int Held(string room, long nowMs)
    {
        if (!reservations.TryGetValue(room, out var held))
        {
            return 0;
        }
        foreach (string ticket in held.Where(h => h.Value <= nowMs).Select(h => h.Key).ToList())
        {
            held.Remove(ticket);
        }
        return held.Count;
    }

    public Reservation? ReserveRandom(string gameVersion, string ticket, long nowMs)
    {
        lock (gate)
        {
            Check();
            Expire(nowMs);
            foreach (string name in roomOrder)
            {
                var room = rooms[name];
                if (room.GameVersion != gameVersion || !room.Open || room.MaxPlayers - room.Players - Held(name, nowMs) <= 0)
                {
                    continue;
                }
                if (!reservations.TryGetValue(name, out var held))
                {
                    reservations[name] = held = new Dictionary<string, long>(StringComparer.Ordinal);
                }
                held[ticket] = nowMs + ReservationTtlMs;
                reserved++;
                return new Reservation(name, room.ServerId, servers[room.ServerId].Server.Address, ticket);
            }
            return null;
        }
    }

    public bool Claim(string room, string ticket, long nowMs)
    {
        lock (gate)
        {
            Check();
            Held(room, nowMs);
            if (!reservations.TryGetValue(room, out var held) || !held.Remove(ticket) || !rooms.TryGetValue(room, out var listing))
            {
                return false;
            }
            rooms[room] = listing with { Players = listing.Players + 1 };
            return true;
        }
    }

    public GroupServer? Find(string name, long nowMs)
    {
        lock (gate)
        {
            Check();
            Expire(nowMs);
            return rooms.TryGetValue(name, out var room) ? servers[room.ServerId].Server : null;
        }
    }

    public IReadOnlyList<GroupServer> LiveServers(long nowMs)
    {
        lock (gate)
        {
            Check();
            Expire(nowMs);
            return [.. servers.Values.Select(s => s.Server).OrderBy(s => s.Players).ThenBy(s => s.Rooms).ThenBy(s => s.Id, StringComparer.Ordinal)];
        }
    }

    public void CountPending(string serverId)
    {
        lock (gate)
        {
            Check();
            if (servers.TryGetValue(serverId, out var entry))
            {
                servers[serverId] = (entry.Server with { Players = entry.Server.Players + 1 }, entry.ExpiresAt);
            }
        }
    }

    public long Reservations(long nowMs)
    {
        lock (gate)
        {
            Check();
            return reserved;
        }
    }

    /// <summary>Rooms listed right now (tests).</summary>
    public IReadOnlyList<RoomListing> Rooms(long nowMs)
    {
        lock (gate)
        {
            Expire(nowMs);
            return [.. roomOrder.Select(n => rooms[n])];
        }
    }
}

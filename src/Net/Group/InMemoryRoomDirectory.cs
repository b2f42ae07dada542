namespace Battlegrid.Net.Group;

/// <summary>
/// The room directory held in this process, with the same rules as the Redis one: servers leave it when
/// their heartbeat runs out, a room never has more places taken than it has, and a reservation runs out
/// after its time, and players on their way to a server count there until they arrive or their time runs out. Thread-safe; time comes in with every call so tests step it. <see cref="Reachable"/>
/// set to false makes every call fail as an unreachable store would.
/// </summary>
public sealed class InMemoryRoomDirectory : IRoomDirectory
{
    private readonly object gate = new();
    private readonly Dictionary<string, (GroupServer Server, long ExpiresAt)> servers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RoomListing> rooms = new(StringComparer.Ordinal);
    private readonly List<string> roomOrder = [];
    private readonly Dictionary<string, Dictionary<string, long>> reservations = new(StringComparer.Ordinal);
    /// <summary>Per server: the tickets of places reserved in its rooms whose players have not arrived, and when each runs out.</summary>
    private readonly Dictionary<string, Dictionary<string, long>> coming = new(StringComparer.Ordinal);
    /// <summary>Per server: when each player sent there to make a room, not arrived yet, stops counting (oldest first).</summary>
    private readonly Dictionary<string, List<long>> making = new(StringComparer.Ordinal);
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
            Forget(serverId);
        }
    }

    private void Forget(string serverId)
    {
        servers.Remove(serverId);
        coming.Remove(serverId);
        making.Remove(serverId);
    }

    private bool Live(string serverId, long nowMs) => servers.TryGetValue(serverId, out var entry) && entry.ExpiresAt > nowMs;

    /// <summary>Drops rooms of servers whose heartbeat ran out, as their keys would expire in the store.</summary>
    private void Expire(long nowMs)
    {
        foreach (string id in servers.Where(s => s.Value.ExpiresAt <= nowMs).Select(s => s.Key).ToList())
        {
            Forget(id);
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
                if (!coming.TryGetValue(room.ServerId, out var toServer))
                {
                    coming[room.ServerId] = toServer = new Dictionary<string, long>(StringComparer.Ordinal);
                }
                toServer[ticket] = nowMs + ReservationTtlMs;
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
            if (coming.TryGetValue(listing.ServerId, out var toServer))
            {
                toServer.Remove(ticket);
            }
            Arrived(listing.ServerId, rooms: 0);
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

    /// <summary>A player arrived at a live server: it counts there until the server's next heartbeat reports it.</summary>
    private void Arrived(string serverId, int rooms)
    {
        if (servers.TryGetValue(serverId, out var entry))
        {
            servers[serverId] = (entry.Server with { Players = entry.Server.Players + 1, Rooms = entry.Server.Rooms + rooms }, entry.ExpiresAt);
        }
    }

    /// <summary>The players on their way to <paramref name="serverId"/> whose time has not run out.</summary>
    private int Coming(string serverId, long nowMs)
    {
        int count = 0;
        if (coming.TryGetValue(serverId, out var tickets))
        {
            foreach (string ticket in tickets.Where(t => t.Value <= nowMs).Select(t => t.Key).ToList())
            {
                tickets.Remove(ticket);
            }
            count += tickets.Count;
        }
        if (making.TryGetValue(serverId, out var sent))
        {
            sent.RemoveAll(at => at <= nowMs);
            count += sent.Count;
        }
        return count;
    }

    private List<GroupServer> Ordered(long nowMs)
    {
        Expire(nowMs);
        return [.. servers.Values.Select(s => s.Server with { Coming = Coming(s.Server.Id, nowMs) }).OrderBy(s => s.Load).ThenBy(s => s.Rooms).ThenBy(s => s.Id, StringComparer.Ordinal)];
    }

    public IReadOnlyList<GroupServer> LiveServers(long nowMs)
    {
        lock (gate)
        {
            Check();
            return Ordered(nowMs);
        }
    }

    public GroupServer? PlaceRoom(long nowMs)
    {
        lock (gate)
        {
            Check();
            var target = Ordered(nowMs).FirstOrDefault();
            if (target is not null)
            {
                if (!making.TryGetValue(target.Id, out var sent))
                {
                    making[target.Id] = sent = [];
                }
                sent.Add(nowMs + ReservationTtlMs);
            }
            return target;
        }
    }

    public void RoomMade(string serverId, long nowMs)
    {
        lock (gate)
        {
            Check();
            if (making.TryGetValue(serverId, out var sent))
            {
                sent.RemoveAll(at => at <= nowMs);
                if (sent.Count > 0)
                {
                    sent.RemoveAt(sent.IndexOf(sent.Min()));
                }
            }
            Arrived(serverId, rooms: 1);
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

using StackExchange.Redis;

namespace Battlegrid.Net.Group;

/// <summary>
/// The room directory in Redis. Keys under "battlegrid:": a hash and an expiring key per server (its
/// address and load), a hash per room (its server, game version, places, open or not) that expires with
/// its server's heartbeat, an ordered set of open rooms per game version (oldest first), a set of
/// reservations per room (ticket and when it runs out), and per server the players on their way there,
/// apart from the count its heartbeat writes: the tickets of places reserved in its rooms ("coming:") and
/// those sent there to make a room ("making:"), each with when it stops counting. Reserving and claiming a
/// place and placing a new room are Lua scripts, so they run at once for the whole group: two servers never
/// hand out the last place of a room twice, nor both send a burst to a server that looked empty. Writes that
/// list rooms do not wait; reservations, claims, placements and look-ups do, with a short time-out.
/// </summary>
public sealed class RedisRoomDirectory : IRoomDirectory, IDisposable
{
    private const string Prefix = "battlegrid:";
    private const int WaitMs = 1000;

    /// <summary>
    /// KEYS[1] the open rooms of the game version. ARGV: prefix, ticket, reservation time in ms.
    /// Walks the oldest open rooms; drops those whose server is gone or that are full; holds a place in the
    /// first with one free (places = max - players - reservations not yet run out).
    /// </summary>
    private const string ReserveScript = """
        local t = redis.call('TIME')
        local now = tonumber(t[1]) * 1000 + math.floor(tonumber(t[2]) / 1000)
        local prefix = ARGV[1]
        local names = redis.call('ZRANGE', KEYS[1], 0, 31)
        for _, name in ipairs(names) do
          local room = prefix .. 'room:' .. name
          local f = redis.call('HMGET', room, 'server', 'max', 'players', 'open')
          local server = f[1] and (prefix .. 'server:' .. f[1])
          if not server or redis.call('EXISTS', server) == 0 then
            redis.call('ZREM', KEYS[1], name)
          else
            local held = prefix .. 'reserved:' .. name
            redis.call('ZREMRANGEBYSCORE', held, '-inf', now)
            local free = tonumber(f[2]) - tonumber(f[3]) - redis.call('ZCARD', held)
            if f[4] == '1' and free > 0 then
              redis.call('ZADD', held, now + tonumber(ARGV[3]), ARGV[2])
              redis.call('PEXPIRE', held, tonumber(ARGV[3]) * 2)
              local coming = prefix .. 'coming:' .. f[1]
              redis.call('ZADD', coming, now + tonumber(ARGV[3]), ARGV[2])
              redis.call('PEXPIRE', coming, tonumber(ARGV[3]) * 2)
              redis.call('INCR', prefix .. 'reservations')
              if free == 1 then
                redis.call('ZREM', KEYS[1], name)
              end
              return {name, f[1], redis.call('HGET', server, 'address')}
            elseif free <= 0 or f[4] ~= '1' then
              redis.call('ZREM', KEYS[1], name)
            end
          end
        end
        return false
        """;

    /// <summary>
    /// KEYS[1] the room, KEYS[2] its reservations. ARGV: the ticket, prefix. A reservation not run out becomes a player
    /// of the room and of its server (until the server's next heartbeat), no longer on its way there.
    /// </summary>
    private const string ClaimScript = """
        local t = redis.call('TIME')
        local now = tonumber(t[1]) * 1000 + math.floor(tonumber(t[2]) / 1000)
        redis.call('ZREMRANGEBYSCORE', KEYS[2], '-inf', now)
        if redis.call('ZREM', KEYS[2], ARGV[1]) == 1 and redis.call('EXISTS', KEYS[1]) == 1 then
          redis.call('HINCRBY', KEYS[1], 'players', 1)
          local id = redis.call('HGET', KEYS[1], 'server')
          if id then
            redis.call('ZREM', ARGV[2] .. 'coming:' .. id, ARGV[1])
            local server = ARGV[2] .. 'server:' .. id
            if redis.call('EXISTS', server) == 1 then
              redis.call('HINCRBY', server, 'players', 1)
            end
          end
          return 1
        end
        return 0
        """;

    /// <summary>
    /// KEYS[1] the set of servers. ARGV[1] the prefix. The live servers as id, address, rooms, players, connections and
    /// players on their way (those whose time ran out are dropped); servers whose heartbeat ran out leave the set.
    /// </summary>
    private const string LiveLua = """
        local t = redis.call('TIME')
        local now = tonumber(t[1]) * 1000 + math.floor(tonumber(t[2]) / 1000)
        local prefix = ARGV[1]
        local live = {}
        for _, id in ipairs(redis.call('SMEMBERS', KEYS[1])) do
          local f = redis.call('HMGET', prefix .. 'server:' .. id, 'address', 'rooms', 'players', 'connections')
          if not f[1] then
            redis.call('SREM', KEYS[1], id)
          else
            local coming = prefix .. 'coming:' .. id
            local making = prefix .. 'making:' .. id
            redis.call('ZREMRANGEBYSCORE', coming, '-inf', now)
            redis.call('ZREMRANGEBYSCORE', making, '-inf', now)
            local on = redis.call('ZCARD', coming) + redis.call('ZCARD', making)
            table.insert(live, {id, f[1], tonumber(f[2]) or 0, tonumber(f[3]) or 0, tonumber(f[4]) or 0, on})
          end
        end

        """;

    private const string LiveServersScript = LiveLua + """
        return live
        """;

    /// <summary>
    /// As the live servers, then picks the least loaded (players there and on their way, then rooms, then id) and counts
    /// one player on its way there for ARGV[2] ms. Returns that server, or false when none is live.
    /// </summary>
    private const string PlaceScript = LiveLua + """
        local best = nil
        for _, s in ipairs(live) do
          if not best or s[4] + s[6] < best[4] + best[6]
            or (s[4] + s[6] == best[4] + best[6] and (s[3] < best[3] or (s[3] == best[3] and s[1] < best[1]))) then
            best = s
          end
        end
        if not best then
          return false
        end
        local making = prefix .. 'making:' .. best[1]
        redis.call('ZADD', making, now + tonumber(ARGV[2]), redis.call('INCR', prefix .. 'placed'))
        redis.call('PEXPIRE', making, tonumber(ARGV[2]) * 2)
        return best
        """;

    /// <summary>KEYS[1] the server's players sent to make a room, KEYS[2] the server. The oldest of them arrived: it counts as there until the next heartbeat.</summary>
    private const string RoomMadeScript = """
        local t = redis.call('TIME')
        local now = tonumber(t[1]) * 1000 + math.floor(tonumber(t[2]) / 1000)
        redis.call('ZREMRANGEBYSCORE', KEYS[1], '-inf', now)
        redis.call('ZPOPMIN', KEYS[1])
        if redis.call('EXISTS', KEYS[2]) == 1 then
          redis.call('HINCRBY', KEYS[2], 'players', 1)
          redis.call('HINCRBY', KEYS[2], 'rooms', 1)
        end
        return 1
        """;

    private readonly ConnectionMultiplexer connection;
    private readonly IDatabase db;

    public RedisRoomDirectory(string endpoint, long heartbeatTtlMs = 3000, long reservationTtlMs = 5000)
    {
        HeartbeatTtlMs = heartbeatTtlMs;
        ReservationTtlMs = reservationTtlMs;
        var options = new ConfigurationOptions
        {
            AbortOnConnectFail = false,
            ConnectTimeout = 2000,
            SyncTimeout = WaitMs,
            AsyncTimeout = WaitMs,
            ConnectRetry = 1,
            KeepAlive = 1,
            BacklogPolicy = BacklogPolicy.FailFast,
            ReconnectRetryPolicy = new LinearRetry(500),
            ClientName = "battlegrid-room-server",
        };
        options.EndPoints.Add(endpoint);
        connection = ConnectionMultiplexer.Connect(options);
        db = connection.GetDatabase();
    }

    public long HeartbeatTtlMs { get; }

    public long ReservationTtlMs { get; }

    private static RedisKey ServerKey(string id) => Prefix + "server:" + id;

    private static RedisKey RoomKey(string name) => Prefix + "room:" + name;

    private static RedisKey OpenKey(string version) => Prefix + "open:" + version;

    private static RedisKey HeldKey(string name) => Prefix + "reserved:" + name;

    private static RedisKey ComingKey(string id) => Prefix + "coming:" + id;

    private static RedisKey MakingKey(string id) => Prefix + "making:" + id;

    private static readonly RedisKey ServersKey = Prefix + "servers";

    private T Do<T>(Func<T> action)
    {
        try
        {
            return action();
        }
        catch (Exception e) when (e is RedisException or TimeoutException or AggregateException or ObjectDisposedException)
        {
            throw new DirectoryUnavailableException($"the room directory in Redis is unreachable ({e.GetBaseException().Message})", e);
        }
    }

    private void Write(IBatch batch, RoomListing room, long nowMs)
    {
        var key = RoomKey(room.Name);
        _ = batch.HashSetAsync(key, [
            new HashEntry("server", room.ServerId),
            new HashEntry("version", room.GameVersion),
            new HashEntry("max", room.MaxPlayers),
            new HashEntry("players", room.Players),
            new HashEntry("open", room.Open ? 1 : 0),
        ], CommandFlags.FireAndForget);
        _ = batch.KeyExpireAsync(key, TimeSpan.FromMilliseconds(HeartbeatTtlMs), CommandFlags.FireAndForget);
        if (room.Open && room.Players < room.MaxPlayers)
        {
            _ = batch.SortedSetAddAsync(OpenKey(room.GameVersion), room.Name, nowMs, SortedSetWhen.NotExists, CommandFlags.FireAndForget);
        }
        else
        {
            _ = batch.SortedSetRemoveAsync(OpenKey(room.GameVersion), room.Name, CommandFlags.FireAndForget);
        }
    }

    public void Heartbeat(GroupServer self, IReadOnlyCollection<RoomListing> rooms, long nowMs)
    {
        Do(() =>
        {
            var batch = db.CreateBatch();
            var key = ServerKey(self.Id);
            _ = batch.HashSetAsync(key, [
                new HashEntry("address", self.Address),
                new HashEntry("rooms", self.Rooms),
                new HashEntry("players", self.Players),
                new HashEntry("connections", self.Connections),
            ], CommandFlags.FireAndForget);
            var expire = batch.KeyExpireAsync(key, TimeSpan.FromMilliseconds(HeartbeatTtlMs));
            _ = batch.SetAddAsync(ServersKey, self.Id, CommandFlags.FireAndForget);
            foreach (var room in rooms)
            {
                Write(batch, room, nowMs);
            }
            var done = batch.PingAsync();
            batch.Execute();
            if (!done.Wait(WaitMs) || !expire.Result)
            {
                throw new TimeoutException("the heartbeat was not answered");
            }
            return true;
        });
    }

    public void ListRoom(RoomListing room, long nowMs)
    {
        Do(() =>
        {
            var batch = db.CreateBatch();
            Write(batch, room, nowMs);
            batch.Execute();
            return true;
        });
    }

    public void UnlistRoom(string name, string gameVersion)
    {
        Do(() =>
        {
            var batch = db.CreateBatch();
            _ = batch.KeyDeleteAsync([RoomKey(name), HeldKey(name)], CommandFlags.FireAndForget);
            _ = batch.SortedSetRemoveAsync(OpenKey(gameVersion), name, CommandFlags.FireAndForget);
            batch.Execute();
            return true;
        });
    }

    public void Leave(string serverId)
    {
        Do(() =>
        {
            db.KeyDelete([ServerKey(serverId), ComingKey(serverId), MakingKey(serverId)]);
            db.SetRemove(ServersKey, serverId);
            return true;
        });
    }

    public Reservation? ReserveRandom(string gameVersion, string ticket, long nowMs) => Do(() =>
    {
        var result = db.ScriptEvaluate(ReserveScript, [OpenKey(gameVersion)], [Prefix, ticket, ReservationTtlMs]);
        if (result.IsNull)
        {
            return null;
        }
        var parts = (RedisValue[]?)result;
        return parts is { Length: 3 } ? new Reservation(parts[0]!, parts[1]!, parts[2]!, ticket) : null;
    });

    public bool Claim(string room, string ticket, long nowMs) => Do(() =>
        (int)db.ScriptEvaluate(ClaimScript, [RoomKey(room), HeldKey(room)], [ticket, Prefix]) == 1);

    public GroupServer? Find(string name, long nowMs) => Do(() =>
    {
        var server = db.HashGet(RoomKey(name), "server");
        return server.IsNull ? null : ReadServer(server!);
    });

    private GroupServer? ReadServer(string id)
    {
        var fields = db.HashGet(ServerKey(id), ["address", "rooms", "players", "connections"]);
        if (fields[0].IsNull)
        {
            return null;
        }
        return new GroupServer(id, fields[0]!, (int)fields[1], (int)fields[2], (int)fields[3]);
    }

    private static GroupServer ServerFrom(RedisResult result)
    {
        var f = (RedisResult[])result!;
        return new GroupServer((string)f[0]!, (string)f[1]!, (int)f[2], (int)f[3], (int)f[4], (int)f[5]);
    }

    public IReadOnlyList<GroupServer> LiveServers(long nowMs) => Do(() =>
    {
        var live = ((RedisResult[])db.ScriptEvaluate(LiveServersScript, [ServersKey], [Prefix])!).Select(ServerFrom);
        return (IReadOnlyList<GroupServer>)[.. live.OrderBy(s => s.Load).ThenBy(s => s.Rooms).ThenBy(s => s.Id, StringComparer.Ordinal)];
    });

    public GroupServer? PlaceRoom(long nowMs) => Do(() =>
    {
        var result = db.ScriptEvaluate(PlaceScript, [ServersKey], [Prefix, ReservationTtlMs]);
        return result.IsNull ? null : ServerFrom(result);
    });

    public void RoomMade(string serverId, long nowMs) => Do(() =>
        db.ScriptEvaluate(RoomMadeScript, [MakingKey(serverId), ServerKey(serverId)], flags: CommandFlags.FireAndForget));

    public long Reservations(long nowMs) => Do(() => (long)db.StringGet(Prefix + "reservations"));

    public void Dispose() => connection.Dispose();
}

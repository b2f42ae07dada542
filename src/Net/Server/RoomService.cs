/*
 * Runs the room side of the game server: Connect admits a peer, Receive decodes its frames, and
 * HandleOp passes each operation to a handler. A handler reads its operands from the shared
 * reader, checks them, changes the room and builds its messages in the shared scratch buffer,
 * which Queue copies to the peers concerned. Queued frames leave at Flush, which Step calls, so
 * the transport has to keep calling one of them. A broken rule is thrown as
 * ProtocolViolationException and ends in Kick. In a server group, a directory also places and
 * finds rooms, and GroupFailed and Heartbeat track whether it answers.
 */
using System.Security.Cryptography;
using Battlegrid.Net.Group;
using Battlegrid.Net.Protocol;

namespace Battlegrid.Net.Server;

/// <summary>
/// The rooms, their players, properties, cached events and network objects, and the relaying of calls and
/// streams. It knows no socket: a transport hands it connections and frames and carries out what it emits
/// through <see cref="IRoomServiceOutput"/>. Time comes in with every call, so tests step it with a clock
/// of their own. Not thread-safe: one thread drives it.
/// </summary>
public sealed class RoomService
{
    /// <summary>
    /// Length of the session token sent in Welcome, and the most bytes RejoinRoom accepts for one.
    /// </summary>
    private const int TokenBytes = 16;

    private readonly IRoomServiceOutput output;
    private readonly RoomServiceOptions options;
    private readonly NetLimits limits;
    private readonly NetLog log;
    /// <summary>Room names and user ids drawn from a seed (tests), or null to draw them from the system's secure source.</summary>
    private readonly Random? seeded;
    /// <summary>
    /// Being in this table is what makes a peer live. Kick, Disconnected and a rejoin that replaces
    /// a connection take it out, and later frames for its id are then ignored.
    /// </summary>
    private readonly Dictionary<long, ServerConnection> connections = [];
    private readonly Dictionary<string, ServerRoom> rooms = new(StringComparer.Ordinal);
    /// <summary>
    /// The same rooms as in the table above, in order of creation, so a random join fills the
    /// oldest fitting room first. Add to and remove from both together.
    /// </summary>
    private readonly List<ServerRoom> roomOrder = [];
    /// <summary>
    /// Peers with something queued since the last Flush. A peer that is dropped must leave this set
    /// too, or Flush would still send to it.
    /// </summary>
    private readonly HashSet<ServerConnection> dirty = [];
    /// <summary>
    /// Holds one outgoing operation at a time. Each builder clears it first and must queue or copy
    /// the result before calling a method that builds another, such as RemovePlayer or
    /// SendRoomState.
    /// </summary>
    private readonly WireWriter scratch = new(1024);
    /// <summary>
    /// Stands in the middle of the current frame while a handler runs; the next operation starts
    /// where that handler stops reading.
    /// </summary>
    private readonly WireReader reader = new();
    /// <summary>
    /// Counts creations over all rooms of this server. Sorting by it gives the order in which
    /// objects were made, which their ids do not give across players.
    /// </summary>
    private long objectSequence;
    /// <summary>
    /// The caller's clock in milliseconds, set by the public methods that take nowMs and used by
    /// what they call. Flush and LeaveGroup work with the last value.
    /// </summary>
    private long now;
    /// <summary>The group this server belongs to, or null when it runs alone.</summary>
    private readonly RoomGroupOptions? group;
    /// <summary>True while the directory cannot be reached: live rooms go on, joins across the group are refused.</summary>
    private bool groupDown;
    /// <summary>
    /// Starts at 0, so the first Step with a time of 0 or later registers this server with its
    /// group.
    /// </summary>
    private long nextHeartbeat;
    /// <summary>
    /// The directory's reservation total at the last heartbeat; -1 means there is none yet, so no
    /// rate can be worked out.
    /// </summary>
    private long lastReservations = -1;
    private long lastReservationsAt;

    public RoomService(IRoomServiceOutput output, RoomServiceOptions? options = null, NetLog? log = null)
    {
        this.output = output;
        this.options = options ?? new RoomServiceOptions();
        limits = this.options.Limits;
        this.log = log ?? NetLog.None;
#pragma warning disable RS0030 // The service knows no engine: a seed given for tests makes room names repeatable; nothing secret is drawn from it.
        seeded = this.options.Seed is int seed ? new Random(seed) : null;
#pragma warning restore RS0030
        group = this.options.Group;
    }

    /// <summary>True when this server belongs to a group and its directory answers.</summary>
    public bool GroupReachable => group is not null && !groupDown;

    public RoomServiceStats Stats { get; } = new();

    /// <summary>
    /// A peer asks to connect with <paramref name="hello"/>. Returns null when it is let in, else the reason
    /// it is refused (sent back to the peer).
    /// </summary>
    public string? Connect(long connection, ReadOnlySpan<byte> hello, long nowMs)
    {
        now = nowMs;
        Hello parsed;
        try
        {
            // The reader works on an array, while the handshake arrives as a span, so it is copied
            // first.
            byte[] copy = hello.ToArray();
            reader.Reset(copy, 0, copy.Length);
            parsed = Hello.Decode(reader, limits);
        }
        catch (ProtocolViolationException e)
        {
            return Refuse(connection, $"bad handshake: {e.Message}");
        }
        // A difference in protocol or channel count is refused before the peer is registered,
        // since neither side could rely on the frames that follow. The returned text is what the
        // peer gets to see.
        if (parsed.Protocol != NetProtocol.Version)
        {
            return Refuse(connection, $"protocol {parsed.Protocol} is not this server's protocol {NetProtocol.Version}: the game and the server must be of the same release");
        }
        if (parsed.Channels != NetProtocol.ChannelsCount)
        {
            return Refuse(connection, $"{parsed.Channels} channels where the server uses {NetProtocol.ChannelsCount}");
        }
        if (!NetNames.IsGameVersion(parsed.GameVersion, limits.MaxVersionChars))
        {
            return Refuse(connection, "no game version");
        }
        if (!NetNames.IsPrintable(parsed.Name) || !NetNames.IsPrintable(parsed.UserId))
        {
            return Refuse(connection, "control characters in the name or user id");
        }
        // The last checks concern this server rather than the handshake. Nothing has been stored
        // so far, so a refusal leaves no state to undo.
        if (connections.ContainsKey(connection))
        {
            return Refuse(connection, "connection id already in use");
        }
        if (connections.Count >= limits.MaxConnections)
        {
            return Refuse(connection, $"the server is full ({limits.MaxConnections} connections)");
        }
        // An empty user id is allowed and gets a drawn one: 8 bytes become 16 hex digits. The id
        // in use goes back in Welcome.
        string userId = parsed.UserId.Length > 0 ? parsed.UserId : NewToken(8);
        // The token comes from the secure source even when a seed is set, because it is what later
        // proves a player's identity in RejoinRoom.
        var peer = new ServerConnection(connection, parsed, RandomNumberGenerator.GetBytes(TokenBytes), userId)
        {
            WindowStart = nowMs,
        };
        connections.Add(connection, peer);
        Stats.Connections = connections.Count;
        log.Info($"connected: {peer.Describe()}, game version {peer.GameVersion}, user id \"{userId}\"");
        // Queued first, so Welcome precedes the answers to this peer's operations. It leaves with
        // the next Flush, not from here.
        scratch.Clear();
        scratch.Byte((byte)ServerOp.Welcome);
        scratch.String(userId);
        scratch.Bytes(peer.Token);
        Queue(peer, scratch.Span);
        return null;
    }

    /// <summary>
    /// Counts and logs a refused handshake and hands the reason back for Connect to return. It does
    /// not disconnect; the overload that takes a time does that for a registered peer.
    /// </summary>
    private string Refuse(long connection, string reason)
    {
        Stats.Refused++;
        log.Warning($"connection {connection} refused: {reason}");
        return reason;
    }

    /// <summary>A frame from a connected peer. A frame that breaks a rule disconnects that peer only.</summary>
    public void Receive(long connection, byte[] data, int offset, int count, long nowMs)
    {
        now = nowMs;
        // Frames can still arrive for a peer that was just kicked or replaced; they are dropped
        // without an answer.
        if (!connections.TryGetValue(connection, out var peer))
        {
            return;
        }
        Stats.MessagesIn++;
        Stats.BytesIn += count;
        try
        {
            // Runs before the size check and the parsing, so oversized and malformed frames count
            // towards the limits too.
            CheckRate(peer, count);
            if (count > limits.MaxFrameBytes)
            {
                throw new ProtocolViolationException($"frame of {count} bytes, at most {limits.MaxFrameBytes}");
            }
            reader.Reset(data, offset, count);
            int ops = reader.Count(limits.MaxOpsPerFrame, "operations in one message");
            if (ops == 0)
            {
                throw new ProtocolViolationException("a message with no operation");
            }
            // The table is looked up before each operation, so the rest of a frame is skipped once
            // its connection has been taken out.
            for (int i = 0; i < ops && connections.ContainsKey(connection); i++)
            {
                HandleOp(peer, (ClientOp)reader.Byte());
            }
            if (connections.ContainsKey(connection))
            {
                // Operations carry no length of their own, so bytes left over mean that the
                // operation count or an operand was wrong.
                reader.ExpectEnd("the last operation");
            }
        }
        catch (ProtocolViolationException e)
        {
            // Operations of this frame that came before the bad one stay applied, and what they
            // queued for others is still sent.
            Kick(peer, e.Message);
        }
        catch (Exception e)
        {
            // An unexpected error costs the sender its connection but does not reach the
            // transport, so the other rooms go on.
            log.Error($"error while handling a message of {peer.Describe()}: {e}");
            Kick(peer, "the server could not handle a message");
        }
    }

    private void CheckRate(ServerConnection peer, int bytes)
    {
        // The window is fixed, not sliding: one opened at 5000 still counts a frame at 5999, and a
        // frame at 6000 opens a new one. A frame that reaches a limit exactly passes; the next one
        // over it throws.
        if (now - peer.WindowStart >= 1000)
        {
            peer.WindowStart = now;
            peer.WindowMessages = 0;
            peer.WindowBytes = 0;
        }
        peer.WindowMessages++;
        peer.WindowBytes += bytes;
        if (peer.WindowMessages > limits.MaxMessagesPerSecond)
        {
            throw new ProtocolViolationException($"flooding: more than {limits.MaxMessagesPerSecond} messages in one second");
        }
        if (peer.WindowBytes > limits.MaxBytesPerSecond)
        {
            throw new ProtocolViolationException($"flooding: more than {limits.MaxBytesPerSecond} bytes in one second");
        }
    }

    /// <summary>The transport noticed that the peer is gone. Its player stays in the room as inactive for the room's time.</summary>
    public void Disconnected(long connection, long nowMs)
    {
        now = nowMs;
        // Finds nothing when Kick or a rejoin already removed the connection, so the player is not
        // taken out twice.
        if (!connections.Remove(connection, out var peer))
        {
            return;
        }
        Stats.Connections = connections.Count;
        dirty.Remove(peer);
        log.Info($"disconnected: {peer.Describe()}");
        if (peer.Room is { } room && peer.Player is { } player)
        {
            peer.Room = null;
            peer.Player = null;
            // With a time above 0 the player keeps its place, objects, cached events and even the
            // host role until it rejoins or Step expires it. With 0 there is nothing to wait for,
            // and it leaves at once.
            if (room.PlayerTtlMs > 0)
            {
                // Cleared before the message goes out, so SendToRoom skips this player and later
                // messages are not queued for a dead connection.
                player.Connection = null;
                player.InactiveSince = now;
                log.Info($"room {room.Name}: player {player.Number} \"{player.Name}\" inactive, kept for {room.PlayerTtlMs} ms");
                scratch.Clear();
                scratch.Byte((byte)ServerOp.PlayerActivity);
                scratch.Int(player.Number);
                scratch.Bool(true);
                SendToRoom(room, scratch.Span, null);
                CountPlayers();
            }
            else
            {
                RemovePlayer(room, player, "disconnected");
            }
        }
    }

    /// <summary>Expires inactive players whose time is over and sends what is queued.</summary>
    public void Step(long nowMs)
    {
        now = nowMs;
        // Walks backwards because RemovePlayer takes a room out of this list when its last player
        // goes; the rooms still to visit keep their index.
        for (int r = roomOrder.Count - 1; r >= 0; r--)
        {
            var room = roomOrder[r];
            // The list is copied first, since RemovePlayer changes Players. With a time of 60000
            // ms, a player inactive since 10000 goes at the first Step at 70000 or later.
            foreach (var player in room.Players.Values.Where(p => p.Inactive && now - p.InactiveSince >= room.PlayerTtlMs).ToList())
            {
                RemovePlayer(room, player, $"inactive for {room.PlayerTtlMs} ms");
            }
        }
        // Counted from now, not from the planned time, so a late Step causes one heartbeat and not
        // a burst to catch up.
        if (group is not null && now >= nextHeartbeat)
        {
            nextHeartbeat = now + group.HeartbeatMs;
            Heartbeat();
        }
        // Comes last, so the messages about expired players leave in this same step.
        Flush();
    }

    /// <summary>
    /// Call it only with a group set. The player count includes inactive players, who still hold
    /// their places.
    /// </summary>
    private RoomListing Listing(ServerRoom room) => new(room.Name, group!.ServerId, room.GameVersion, room.MaxPlayers, room.Players.Count, room.Open);

    /// <summary>Registers this server with its load and rooms, and reads the group's totals for the status line.</summary>
    private void Heartbeat()
    {
        var directory = group!.Directory;
        try
        {
            // Sends the full list of rooms each time, which also makes good the changes that List
            // skipped or failed to report while the directory was down.
            directory.Heartbeat(new GroupServer(group.ServerId, group.PublicAddress, rooms.Count, Stats.Players, connections.Count), [.. roomOrder.Select(Listing)], now);
            var live = directory.LiveServers(now);
            long reservations = directory.Reservations(now);
            Stats.GroupServers = live.Count;
            Stats.GroupRooms = live.Sum(s => s.Rooms);
            // Needs an earlier reading and some time since then, which also rules out a division
            // by zero. From 120 to 150 reservations in 5000 ms gives 30 * 1000 / 5000 = 6 per
            // second. If the total went down, the rate is 0, not negative.
            if (lastReservations >= 0 && now > lastReservationsAt)
            {
                Stats.ReservationsPerSecond = Math.Max(0, reservations - lastReservations) * 1000.0 / (now - lastReservationsAt);
            }
            lastReservations = reservations;
            lastReservationsAt = now;
            // The one place where the flag is cleared. The joins and room changes that check it
            // leave the directory alone while it is set, so recovery waits for a heartbeat that
            // succeeds.
            if (groupDown)
            {
                groupDown = false;
                log.Info($"the room directory answers again: server {group.ServerId} registered again with its {rooms.Count} rooms");
            }
        }
        catch (DirectoryUnavailableException e)
        {
            GroupFailed(e);
        }
    }

    private void GroupFailed(DirectoryUnavailableException e)
    {
        // Warns only on the change from reachable to unreachable, so failing heartbeats do not
        // fill the log.
        if (!groupDown)
        {
            groupDown = true;
            log.Warning($"{e.Message}: live rooms go on, joins across the group are refused until it answers");
        }
        Stats.GroupServers = 0;
        Stats.ReservationsPerSecond = 0;
    }

    /// <summary>Tells the directory about a room that changed (not waiting for it).</summary>
    private void List(ServerRoom room)
    {
        // A change skipped here is not lost: the next heartbeat that succeeds sends the room as it
        // then is.
        if (group is null || groupDown)
        {
            return;
        }
        try
        {
            group.Directory.ListRoom(Listing(room), now);
        }
        catch (DirectoryUnavailableException e)
        {
            GroupFailed(e);
        }
    }

    /// <summary>Takes this server and its rooms out of the directory (a clean stop).</summary>
    public void LeaveGroup()
    {
        if (group is null)
        {
            return;
        }
        try
        {
            // Rooms go first, then the server itself. It is tried even when the directory was last
            // seen down, and the first failure ends the attempt with a warning.
            foreach (var room in roomOrder)
            {
                group.Directory.UnlistRoom(room.Name, room.GameVersion);
            }
            group.Directory.Leave(group.ServerId);
            log.Info($"server {group.ServerId} left the group");
        }
        catch (DirectoryUnavailableException e)
        {
            log.Warning($"{e.Message}: the directory forgets this server when its heartbeat runs out");
        }
    }

    /// <summary>Hands every queued frame to the transport.</summary>
    public void Flush()
    {
        if (dirty.Count == 0)
        {
            return;
        }
        foreach (var peer in dirty)
        {
            // Full frames were closed before the one still open, so they must go first to keep the
            // order of operations.
            foreach (byte[] frame in peer.ReadyFrames)
            {
                Emit(peer, frame);
            }
            peer.ReadyFrames.Clear();
            if (peer.OutgoingOps > 0)
            {
                // A frame starts with eight bytes of time, so its operation count lies at offset
                // 8. Queue wrote 0 there, and the real number is known only now.
                peer.Outgoing.PatchUShort(8, (ushort)peer.OutgoingOps);
                Emit(peer, peer.Outgoing.Span);
                peer.Outgoing.Clear();
                peer.OutgoingOps = 0;
            }
        }
        dirty.Clear();
    }

    private void Emit(ServerConnection peer, ReadOnlySpan<byte> frame)
    {
        Stats.MessagesOut++;
        Stats.BytesOut += frame.Length;
        output.Send(peer.Id, frame);
    }

    /// <summary>The transport found a peer breaking a rule (a message on the wrong channel): it is disconnected like any other offender.</summary>
    public void Refuse(long connection, string reason, long nowMs)
    {
        now = nowMs;
        // Does nothing for an id that is not registered, so the transport may report a peer that
        // was dropped meanwhile.
        if (connections.TryGetValue(connection, out var peer))
        {
            Kick(peer, reason);
        }
    }

    /// <summary>Disconnects a peer that broke a rule; its player leaves its room for good.</summary>
    private void Kick(ServerConnection peer, string reason)
    {
        Stats.Refused++;
        log.Warning($"refused {peer.Describe()}: {reason}; disconnected");
        // The peer is taken out before the room hears of it, so nothing more is sent to it; what
        // was queued for it is discarded.
        connections.Remove(peer.Id);
        Stats.Connections = connections.Count;
        dirty.Remove(peer);
        output.Disconnect(peer.Id, reason);
        if (peer.Room is { } room && peer.Player is { } player)
        {
            // The links between peer and player are cut before RemovePlayer runs. Unlike in
            // Disconnected, the room's time for inactive players does not apply, so this player
            // cannot rejoin.
            peer.Room = null;
            peer.Player = null;
            player.Connection = null;
            RemovePlayer(room, player, "disconnected for breaking a rule");
        }
    }

    /// <summary>
    /// Each handler must read its operands to the end before it can return normally, even when it
    /// refuses the request, or the bytes left would be taken for the next operation. Throwing
    /// disconnects the peer; a refusal it should survive is sent as a failure message instead.
    /// </summary>
    private void HandleOp(ServerConnection peer, ClientOp op)
    {
        switch (op)
        {
            case ClientOp.JoinRandom: JoinRandom(peer); break;
            case ClientOp.CreateRoom: CreateRoom(peer); break;
            case ClientOp.RejoinRoom: RejoinRoom(peer); break;
            case ClientOp.LeaveRoom: LeaveRoom(peer); break;
            case ClientOp.SetPlayerProperties: SetPlayerProperties(peer); break;
            case ClientOp.SetRoomProperties: SetRoomProperties(peer); break;
            case ClientOp.RaiseEvent: RaiseEvent(peer); break;
            case ClientOp.Call: Call(peer); break;
            case ClientOp.Create: Create(peer); break;
            case ClientOp.Destroy: Destroy(peer); break;
            case ClientOp.Stream: Stream(peer); break;
            case ClientOp.LoadLevel: LoadLevel(peer); break;
            case ClientOp.SetRoomOpen: SetRoomOpen(peer); break;
            case ClientOp.JoinReserved: JoinReserved(peer); break;
            default: throw new ProtocolViolationException($"unknown operation {(byte)op}");
        }
    }

    private static void NotInRoom(ServerConnection peer)
    {
        if (peer.Room is not null)
        {
            throw new ProtocolViolationException("asked for a room while in one");
        }
    }

    /// <summary>
    /// Gives room handlers both links at once. They call it after reading their operands, and a
    /// peer without a room is disconnected.
    /// </summary>
    private static (ServerRoom Room, ServerPlayer Player) InRoom(ServerConnection peer)
    {
        if (peer.Room is not { } room || peer.Player is not { } player)
        {
            throw new ProtocolViolationException("a room operation outside a room");
        }
        return (room, player);
    }

    private static void HostOnly(ServerRoom room, ServerPlayer player, string what)
    {
        if (room.HostNumber != player.Number)
        {
            throw new ProtocolViolationException($"{what} from player {player.Number}, who is not the host");
        }
    }

    private void JoinRandom(ServerConnection peer)
    {
        NotInRoom(peer);
        if (group is not null)
        {
            JoinRandomInGroup(peer);
            return;
        }
        // Takes the oldest open room of exactly the same game version. Inactive players count as
        // present, so their places are not given away.
        var room = roomOrder.FirstOrDefault(r => r.GameVersion == peer.GameVersion && r.Open && r.Players.Count < r.MaxPlayers);
        if (room is null)
        {
            scratch.Clear();
            scratch.Byte((byte)ServerOp.JoinRandomFailed);
            scratch.String($"no open room with a free place for game version {peer.GameVersion}");
            Queue(peer, scratch.Span);
            return;
        }
        AddPlayer(room, peer);
    }

    /// <summary>
    /// An ordinary answer, not an offence: the peer stays connected and may ask again or create a
    /// room.
    /// </summary>
    private void JoinRandomFailed(ServerConnection peer, string reason)
    {
        scratch.Clear();
        scratch.Byte((byte)ServerOp.JoinRandomFailed);
        scratch.String(reason);
        Queue(peer, scratch.Span);
    }

    /// <summary>A place is reserved in the group's directory: here it is taken at once, elsewhere the client is sent there with its ticket.</summary>
    private void JoinRandomInGroup(ServerConnection peer)
    {
        if (groupDown)
        {
            JoinRandomFailed(peer, "the room directory of the server group is unreachable: no joins until it is back");
            return;
        }
        // Made here and given to the directory with the request, so whichever server takes the
        // player can show the same ticket to claim the place. It ignores the seed: 8 secure bytes
        // become 16 hex digits.
        string ticket = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
        Reservation? reservation;
        try
        {
            reservation = group!.Directory.ReserveRandom(peer.GameVersion, ticket, now);
        }
        catch (DirectoryUnavailableException e)
        {
            GroupFailed(e);
            JoinRandomFailed(peer, "the room directory of the server group is unreachable: no joins until it is back");
            return;
        }
        if (reservation is null)
        {
            JoinRandomFailed(peer, $"no open room with a free place for game version {peer.GameVersion}");
            return;
        }
        Stats.Reservations++;
        // A place on this very server needs no detour; the claim goes through the same checks as
        // one from a redirected client.
        if (reservation.ServerId == group.ServerId)
        {
            Claim(peer, reservation.Room, ticket);
            return;
        }
        Redirect(peer, reservation.Address, RedirectIntent.JoinReserved, reservation.Room, ticket);
    }

    /// <summary>
    /// Only tells the client where to go; its connection here stays registered until it closes.
    /// Room and ticket are empty where the intent has no use for them: both for CreateRoom, the
    /// ticket for RejoinRoom.
    /// </summary>
    private void Redirect(ServerConnection peer, string address, RedirectIntent intent, string room, string ticket)
    {
        Stats.Redirects++;
        log.Info($"{peer.Describe()} sent to {address} ({intent} {room})");
        scratch.Clear();
        scratch.Byte((byte)ServerOp.Redirect);
        scratch.String(address);
        scratch.Byte((byte)intent);
        scratch.String(room);
        scratch.String(ticket);
        Queue(peer, scratch.Span);
    }

    private void JoinReserved(ServerConnection peer)
    {
        // Both strings are read before the group check, because the refusal below returns normally
        // and the frame may hold more operations.
        string name = reader.String(limits.MaxRoomNameChars, "room name");
        string ticket = reader.String(limits.MaxRoomNameChars, "reservation ticket");
        NotInRoom(peer);
        if (group is null)
        {
            JoinRandomFailed(peer, "this server is in no group: it holds no reserved places");
            return;
        }
        Claim(peer, name, ticket);
    }

    /// <summary>Turns a reservation into a player of a room of this server, if the room still has the place.</summary>
    private void Claim(ServerConnection peer, string name, string ticket)
    {
        string? failure = null;
        // The local checks come first, so the directory is asked to use up the ticket only when
        // the room could take the player. The room may have filled or closed since the place was
        // reserved.
        if (!rooms.TryGetValue(name, out var room))
        {
            failure = $"there is no room {name} on this server";
        }
        else if (room.GameVersion != peer.GameVersion)
        {
            failure = $"room {name} is of game version {room.GameVersion}";
        }
        else if (room.Players.Count >= room.MaxPlayers || !room.Open)
        {
            failure = $"room {name} is full or closed";
        }
        else
        {
            try
            {
                if (!group!.Directory.Claim(name, ticket, now))
                {
                    failure = $"the place reserved in room {name} ran out";
                }
            }
            catch (DirectoryUnavailableException e)
            {
                GroupFailed(e);
                failure = "the room directory of the server group is unreachable: no joins until it is back";
            }
        }
        // Without a failure the room was found; the second test tells the compiler so. The client
        // gets JoinRandomFailed here also when it came through JoinReserved.
        if (failure is not null || room is null)
        {
            log.Info($"reserved join of {peer.Describe()} refused: {failure}");
            JoinRandomFailed(peer, failure ?? "");
            return;
        }
        AddPlayer(room, peer);
    }

    private void CreateRoom(ServerConnection peer)
    {
        int maxPlayers = reader.Byte();
        int ttl = reader.Int();
        bool open = reader.Bool();
        bool here = reader.Bool();
        NotInRoom(peer);
        // Out-of-range values disconnect the peer rather than being cut to the limit. A time of 0
        // is valid and means that a lost player leaves at once.
        if (maxPlayers < 1 || maxPlayers > limits.MaxPlayersPerRoom)
        {
            throw new ProtocolViolationException($"a room for {maxPlayers} players");
        }
        if (ttl < 0 || ttl > limits.MaxPlayerTtlMs)
        {
            throw new ProtocolViolationException($"an inactive-player time of {ttl} ms");
        }
        // With "here" set, the room is made on this server without asking for a placement, so a
        // client sent here to create its room is not sent on again. With the directory down, the
        // room is made here as well.
        if (group is not null && !groupDown && !here)
        {
            // Asked here, made on the least loaded live server; the directory counts the player on its way there
            // until that server makes the room, so a burst of new rooms spreads over the group.
            try
            {
                var target = group.Directory.PlaceRoom(now);
                // No target, or this server as the target, falls through to making the room here.
                if (target is not null && target.Id != group.ServerId)
                {
                    Redirect(peer, target.Address, RedirectIntent.CreateRoom, "", "");
                    return;
                }
            }
            catch (DirectoryUnavailableException e)
            {
                GroupFailed(e);
            }
        }
        // Four bytes give eight hex digits, and the loop draws again if this server already has a
        // room of that name.
        string name;
        do
        {
            // In a group the name carries this server's id, so two servers never make the same name.
            name = NewToken(4) + (group is null ? "" : "-" + group.ServerId);
        }
        while (rooms.ContainsKey(name));
        var room = new ServerRoom(name, peer.GameVersion, maxPlayers, ttl, open);
        rooms.Add(name, room);
        roomOrder.Add(room);
        Stats.Rooms = rooms.Count;
        if (group is not null && !groupDown)
        {
            // Comes before AddPlayer, which lists the room. If the directory fails here, the room
            // is still made, and a later heartbeat reports it.
            try
            {
                group.Directory.RoomMade(group.ServerId, now);
            }
            catch (DirectoryUnavailableException e)
            {
                GroupFailed(e);
            }
        }
        log.Info($"room {name} created by \"{peer.Name}\": game version {peer.GameVersion}, {maxPlayers} players, inactive players kept {ttl} ms");
        AddPlayer(room, peer);
    }

    private void AddPlayer(ServerRoom room, ServerConnection peer)
    {
        // Numbers go up and are not given out again in the room. Object ids are built from them,
        // so a newcomer cannot inherit the ids of a player who left. The player also takes the
        // connection's token, which a rejoin must present.
        var player = new ServerPlayer(room.NextNumber++, peer.Name, peer.UserId, peer.Token) { Connection = peer };
        room.Add(player);
        // 0 means that no host was set yet, so the first player of a new room becomes its host.
        if (room.HostNumber == 0)
        {
            room.HostNumber = player.Number;
        }
        peer.Room = room;
        peer.Player = player;
        log.Info($"room {room.Name}: player {player.Number} \"{player.Name}\" joined ({room.Players.Count}/{room.MaxPlayers})");
        // The newcomer gets the full state, which already lists it, and the others get only
        // PlayerEntered. Both links on the peer must be set by now, because SendRoomState reads
        // peer.Player.
        SendRoomState(room, peer);
        scratch.Clear();
        scratch.Byte((byte)ServerOp.PlayerEntered);
        WritePlayer(scratch, player);
        SendToRoom(room, scratch.Span, player);
        CountPlayers();
        List(room);
    }

    private void RejoinRoom(ServerConnection peer)
    {
        string name = reader.String(limits.MaxRoomNameChars, "room name");
        byte[] token = reader.Bytes(TokenBytes, "session token");
        NotInRoom(peer);
        string? failure = null;
        ServerPlayer? player = null;
        // The directory is asked only when the room is not here. If it is down or knows no other
        // server, the code goes on and answers that there is no such room.
        if (!rooms.ContainsKey(name) && group is not null && !groupDown)
        {
            try
            {
                if (group.Directory.Find(name, now) is { } elsewhere && elsewhere.Id != group.ServerId)
                {
                    Redirect(peer, elsewhere.Address, RedirectIntent.RejoinRoom, name, "");
                    return;
                }
            }
            catch (DirectoryUnavailableException e)
            {
                GroupFailed(e);
            }
        }
        if (!rooms.TryGetValue(name, out var room))
        {
            failure = $"there is no room {name}";
        }
        else if (room.GameVersion != peer.GameVersion)
        {
            failure = $"room {name} is of game version {room.GameVersion}";
        }
        else
        {
            // The token alone identifies the player; name and user id play no part. A token of
            // another length does not match. The comparison takes the same time wherever two
            // tokens of equal length differ.
            player = room.Players.Values.FirstOrDefault(p => CryptographicOperations.FixedTimeEquals(p.Token, token));
            if (player is null)
            {
                failure = $"this player is not listed in room {name}";
            }
        }
        if (failure is not null || room is null || player is null)
        {
            log.Info($"rejoin of {peer.Describe()} refused: {failure}");
            scratch.Clear();
            scratch.Byte((byte)ServerOp.JoinRoomFailed);
            scratch.String(failure ?? "");
            Queue(peer, scratch.Span);
            return;
        }
        if (player.Connection is { } old)
        {
            // The same player on a new connection: the old one is a crashed peer not yet timed out.
            log.Info($"room {room.Name}: player {player.Number} moves to connection {peer.Id}, connection {old.Id} closed");
            // The old links are cut and the old connection is unregistered first, so a late
            // Disconnected or frame for it cannot touch the player, who now belongs to the new
            // connection.
            old.Room = null;
            old.Player = null;
            connections.Remove(old.Id);
            dirty.Remove(old);
            output.Disconnect(old.Id, "the player connected again");
        }
        // The player keeps its number, properties, objects and, if it had it, the host role. It
        // also keeps the token it joined with, so a further rejoin must present that one and not
        // the token from the new connection's Welcome.
        player.Connection = peer;
        peer.Token = player.Token;
        peer.Room = room;
        peer.Player = player;
        log.Info($"room {room.Name}: player {player.Number} \"{player.Name}\" rejoined");
        // The full state is sent again, including the player's own objects, since the client may
        // have restarted with nothing. The others learn only that the player is active.
        SendRoomState(room, peer);
        scratch.Clear();
        scratch.Byte((byte)ServerOp.PlayerActivity);
        scratch.Int(player.Number);
        scratch.Bool(false);
        SendToRoom(room, scratch.Span, player);
        CountPlayers();
    }

    private void LeaveRoom(ServerConnection peer)
    {
        var (room, player) = InRoom(peer);
        // The links are cut first, so the peer gets LeftRoom but not the messages about its own
        // objects and departure. It stays connected and may join another room. Leaving on purpose
        // skips the time for inactive players.
        peer.Room = null;
        peer.Player = null;
        player.Connection = null;
        scratch.Clear();
        scratch.Byte((byte)ServerOp.LeftRoom);
        Queue(peer, scratch.Span);
        RemovePlayer(room, player, "left");
    }

    /// <summary>A player leaves the room for good: its objects and cached events go, and the host passes on.</summary>
    private void RemovePlayer(ServerRoom room, ServerPlayer player, string why)
    {
        // Done first, so the count and the choice of a host below see only those who remain.
        room.Remove(player);
        log.Info($"room {room.Name}: player {player.Number} \"{player.Name}\" {why}, left the room");
        // Copied to a list because the loop removes from Objects. The others hear of each object
        // in the order of creation, before PlayerLeft.
        foreach (var item in room.Objects.Values.Where(o => o.Owner == player.Number).OrderBy(o => o.Sequence).ToList())
        {
            room.Objects.Remove(item.Id);
            scratch.Clear();
            scratch.Byte((byte)ServerOp.Destroyed);
            scratch.Int(item.Id);
            SendToRoom(room, scratch.Span, null);
        }
        // Otherwise later joiners would be sent events from a player who is not in their player
        // list.
        room.Cache.RemoveAll(e => e.Sender == player.Number);
        scratch.Clear();
        scratch.Byte((byte)ServerOp.PlayerLeft);
        scratch.Int(player.Number);
        SendToRoom(room, scratch.Span, null);
        // Inactive players still count, so a room with nobody connected lives on until the last of
        // them expires.
        if (room.Players.Count == 0)
        {
            rooms.Remove(room.Name);
            roomOrder.Remove(room);
            Stats.Rooms = rooms.Count;
            log.Info($"room {room.Name} closed: nobody left in it");
            if (group is not null && !groupDown)
            {
                try
                {
                    group.Directory.UnlistRoom(room.Name, room.GameVersion);
                }
                catch (DirectoryUnavailableException e)
                {
                    GroupFailed(e);
                }
            }
        }
        else if (room.HostNumber == player.Number)
        {
            // Prefers a connected player and falls back to an inactive one, so a room with players
            // has a host. Calls to an inactive host are dropped until it rejoins or is removed.
            var next = room.Active.FirstOrDefault() ?? room.Players.Values.First();
            room.HostNumber = next.Number;
            log.Info($"room {room.Name}: player {next.Number} \"{next.Name}\" is the host now");
            scratch.Clear();
            scratch.Byte((byte)ServerOp.HostChanged);
            scratch.Int(next.Number);
            SendToRoom(room, scratch.Span, null);
        }
        CountPlayers();
        // Only for a room that lives on; listing a closed one would put it back in the directory
        // after UnlistRoom.
        if (room.Players.Count > 0)
        {
            List(room);
        }
    }

    private void SetPlayerProperties(ServerConnection peer)
    {
        int number = reader.Int();
        var table = WireValues.ReadTable(reader, limits, limits.MaxPropertiesPerMessage, "player properties");
        var (room, player) = InRoom(peer);
        // The number in the message is redundant and must be the sender's own; a player cannot
        // change another's properties.
        if (number != player.Number)
        {
            throw new ProtocolViolationException($"player {player.Number} set the properties of player {number}");
        }
        // Merged before anything is sent, so a table that exceeds the limit throws without
        // reaching the others. On success the sender gets the change back too, in the same order
        // as the rest of the room.
        Merge(player.Properties, table, limits.MaxPlayerProperties, "player properties");
        scratch.Clear();
        scratch.Byte((byte)ServerOp.PlayerProperties);
        scratch.Int(player.Number);
        WireValues.WriteTable(scratch, table);
        SendToRoom(room, scratch.Span, null);
    }

    private void SetRoomProperties(ServerConnection peer)
    {
        var table = WireValues.ReadTable(reader, limits, limits.MaxPropertiesPerMessage, "room properties");
        var (room, player) = InRoom(peer);
        Merge(room.Properties, table, limits.MaxRoomProperties, "room properties");
        scratch.Clear();
        scratch.Byte((byte)ServerOp.RoomProperties);
        // Names the player who made the change, and the table holds just the changes, with null
        // for removed keys.
        scratch.Int(player.Number);
        WireValues.WriteTable(scratch, table);
        SendToRoom(room, scratch.Span, null);
    }

    private static void Merge(Dictionary<string, object?> target, Dictionary<string, object?> changes, int max, string what)
    {
        // The final size is worked out before anything changes, so a refusal leaves the target as
        // it was. With 9 entries and a limit of 10, two new keys and one removal give 9 + 2 - 1 =
        // 10, which passes. Overwriting a key, or removing an absent one, counts for nothing.
        int added = changes.Count(c => c.Value is not null && !target.ContainsKey(c.Key));
        int removed = changes.Count(c => c.Value is null && target.ContainsKey(c.Key));
        if (target.Count + added - removed > max)
        {
            throw new ProtocolViolationException($"more than {max} {what}");
        }
        foreach (var (key, value) in changes)
        {
            if (value is null)
            {
                target.Remove(key);
            }
            else
            {
                target[key] = value;
            }
        }
    }

    private void RaiseEvent(ServerConnection peer)
    {
        byte code = reader.Byte();
        byte receivers = reader.Byte();
        bool cache = reader.Bool();
        var content = WireValues.ReadTable(reader, limits, limits.MaxEventEntries, "event content");
        var (room, player) = InRoom(peer);
        // Codes 1 to 199 are accepted; 0 and 200 to 255 disconnect the sender.
        if (code is 0 or >= 200)
        {
            throw new ProtocolViolationException($"event code {code}");
        }
        if (receivers > (byte)EventReceivers.All)
        {
            throw new ProtocolViolationException($"event receivers {receivers}");
        }
        scratch.Clear();
        scratch.Byte((byte)ServerOp.Event);
        scratch.Int(player.Number);
        scratch.Byte(code);
        WireValues.WriteTable(scratch, content);
        if (cache)
        {
            // At the limit the oldest event makes room, so players who join later may miss early
            // events, while those present have already been sent them.
            if (room.Cache.Count >= limits.MaxCachedEvents)
            {
                log.Warning($"room {room.Name}: event cache full ({limits.MaxCachedEvents}), the oldest event is dropped");
                room.Cache.RemoveAt(0);
            }
            // Stores the finished message, copied because scratch is reused, so SendRoomState can
            // replay it byte for byte. It is cached whichever receivers were chosen.
            room.Cache.Add(new CachedEvent(player.Number, scratch.ToArray()));
        }
        SendToRoom(room, scratch.Span, receivers == (byte)EventReceivers.All ? null : player);
    }

    /// <summary>True when <paramref name="id"/> names a live object of the room or a view of the scene.</summary>
    private static bool IsLive(ServerRoom room, int id) => (id > 0 && id < NetProtocol.SceneIdLimit) || room.Objects.ContainsKey(id);

    /// <summary>An id that no player of this room could ever have made.</summary>
    private static bool IsImpossible(ServerRoom room, int id) => id <= 0 || id / NetProtocol.IdRange >= room.NextNumber || id % NetProtocol.IdRange == 0;

    // Reads past a counted run of wire values, checking each, and tells how many and where they lie so they can be relayed as it came.
    private (int Count, int Start, int End) SkipValues(string what)
    {
        // The values are decoded only to check them and to find where they end, and the results
        // are dropped. Both positions count from the start of the frame, as SliceBack needs.
        int count = reader.Count(limits.MaxCallArguments, what);
        int start = reader.Position;
        for (int i = 0; i < count; i++)
        {
            WireValues.Read(reader, limits);
        }
        return (count, start, reader.Position);
    }

    private void Call(ServerConnection peer)
    {
        int viewId = reader.Int();
        string method = reader.String(limits.MaxMethodNameChars, "method name");
        byte target = reader.Byte();
        (int argc, int argsStart, int argsEnd) = SkipValues("call arguments");
        var (room, player) = InRoom(peer);
        if (!NetNames.IsMethodName(method, limits.MaxMethodNameChars))
        {
            throw new ProtocolViolationException($"\"{method}\" is not a method name");
        }
        if (target > (byte)CallTarget.Host)
        {
            throw new ProtocolViolationException($"call target {target}");
        }
        // Methods named in the options may be called by the host alone; from another player the
        // call disconnects the sender.
        if (options.HostOnlyMethods.Contains(method))
        {
            HostOnly(room, player, $"the host's call {method}");
        }
        if (!IsLive(room, viewId))
        {
            // Tells a late call from an invented id. If the next player number is 3, id 2005
            // belongs to player 2 and may just have been destroyed, so the call is dropped. Id
            // 3001 would need a player 3, and 2000 is in no player's range, so both disconnect the
            // sender.
            if (IsImpossible(room, viewId))
            {
                throw new ProtocolViolationException($"call {method} to object {viewId}, which no player of the room could have made");
            }
            // A call to an object that its owner took away a moment ago: the sender had not heard yet.
            log.Info($"room {room.Name}: call {method} of player {player.Number} to object {viewId}, which is gone, dropped");
            return;
        }
        scratch.Clear();
        scratch.Byte((byte)ServerOp.Call);
        // The sender's number is added by the server, so the receivers do not depend on what the
        // client claims.
        scratch.Int(player.Number);
        scratch.Int(viewId);
        scratch.String(method);
        scratch.UShort((ushort)argc);
        scratch.Raw(reader.SliceBack(argsStart, argsEnd));
        if (target == (byte)CallTarget.Host)
        {
            // Host calls do not go through SendToRoom: one from the host itself needs no relay,
            // and one to an inactive host is dropped, not kept for later.
            if (room.HostNumber == player.Number)
            {
                return; // the host runs its own call to the host at once
            }
            if (room.Players.TryGetValue(room.HostNumber, out var host) && host.Connection is { } hostPeer)
            {
                Queue(hostPeer, scratch.Span);
            }
            else
            {
                log.Info($"room {room.Name}: call {method} to the host dropped, the host is inactive");
            }
            return;
        }
        // All and Others are treated alike here, because for All the sender has already run the
        // call itself.
        SendToRoom(room, scratch.Span, player);
    }

    private void Create(ServerConnection peer)
    {
        int id = reader.Int();
        string template = reader.String(limits.MaxTemplatePathChars, "template path");
        var position = reader.Vector3();
        var rotation = reader.Quaternion();
        (int argc, int argsStart, int argsEnd) = SkipValues("creation data");
        var (room, player) = InRoom(peer);
        if (NetNames.CheckTemplatePath(template, limits.MaxTemplatePathChars) is { } bad)
        {
            throw new ProtocolViolationException(bad);
        }
        // Player 2 may use ids 2001 to 2999: division by 1000 gives the owner, and 2000 itself is
        // excluded. This keeps clients from choosing the same id without asking the server first.
        if (id / NetProtocol.IdRange != player.Number || id % NetProtocol.IdRange == 0 || id <= 0)
        {
            throw new ProtocolViolationException($"player {player.Number} created object {id}, outside its own ids");
        }
        if (room.Objects.ContainsKey(id))
        {
            throw new ProtocolViolationException($"object {id} created twice");
        }
        if (player.ObjectCount >= limits.MaxObjectsPerPeer)
        {
            throw new ProtocolViolationException($"more than {limits.MaxObjectsPerPeer} objects");
        }
        scratch.Clear();
        scratch.Byte((byte)ServerOp.Created);
        scratch.Int(player.Number);
        scratch.Int(id);
        scratch.String(template);
        scratch.Vector3(position);
        scratch.Quaternion(rotation);
        scratch.UShort((ushort)argc);
        scratch.Raw(reader.SliceBack(argsStart, argsEnd));
        // The encoded creation is kept, so a later joiner is sent the same bytes. It holds the
        // position and rotation at creation, not where the object has moved since.
        room.Objects.Add(id, new ServerObject(id, player.Number, ++objectSequence, scratch.ToArray()));
        player.ObjectCount++;
        SendToRoom(room, scratch.Span, player);
    }

    /// <summary>
    /// An unknown id is an offence here, while Call merely drops it. An object goes only when its
    /// owner destroys it or leaves, so the owner cannot be surprised by its absence.
    /// </summary>
    private ServerObject OwnObject(ServerRoom room, ServerPlayer player, int id, string what)
    {
        if (!room.Objects.TryGetValue(id, out var item))
        {
            throw new ProtocolViolationException($"{what} of object {id}, which does not exist");
        }
        if (item.Owner != player.Number)
        {
            throw new ProtocolViolationException($"{what} of object {id} by player {player.Number}; it belongs to player {item.Owner}");
        }
        return item;
    }

    private void Destroy(ServerConnection peer)
    {
        int id = reader.Int();
        var (room, player) = InRoom(peer);
        OwnObject(room, player, id, "destruction");
        room.Objects.Remove(id);
        // Frees a place under MaxObjectsPerPeer, so the limit counts live objects and not
        // creations.
        player.ObjectCount--;
        scratch.Clear();
        scratch.Byte((byte)ServerOp.Destroyed);
        scratch.Int(id);
        SendToRoom(room, scratch.Span, player);
    }

    private void Stream(ServerConnection peer)
    {
        int id = reader.Int();
        // The payload is a view into the current frame and is copied into scratch below. It is
        // relayed but not stored, so a later joiner sees an object's state only from the next
        // stream on.
        var payload = reader.BytesSpan(limits.MaxStreamBytes, "stream");
        var (room, player) = InRoom(peer);
        // Scene objects, ids 1 to 999, have no owning player, so the host speaks for them. Other
        // ids must belong to the sender.
        if (id > 0 && id < NetProtocol.SceneIdLimit)
        {
            HostOnly(room, player, $"the stream of scene object {id}");
        }
        else
        {
            OwnObject(room, player, id, "stream");
        }
        scratch.Clear();
        scratch.Byte((byte)ServerOp.Stream);
        scratch.Int(id);
        scratch.Bytes(payload);
        SendToRoom(room, scratch.Span, player);
    }

    private void LoadLevel(ServerConnection peer)
    {
        string level = reader.String(limits.MaxLevelNameChars, "level name");
        var (room, player) = InRoom(peer);
        HostOnly(room, player, "a level load");
        if (!NetNames.IsLevelName(level, limits.MaxLevelNameChars))
        {
            throw new ProtocolViolationException($"\"{level}\" is not a level name");
        }
        // Kept in the room because JoinedRoom carries it, so later joiners learn which level is
        // loaded. The host is left out of the relay below.
        room.Level = level;
        log.Info($"room {room.Name}: the host loads level {level}");
        scratch.Clear();
        scratch.Byte((byte)ServerOp.LoadLevel);
        scratch.String(level);
        SendToRoom(room, scratch.Span, player);
    }

    private void SetRoomOpen(ServerConnection peer)
    {
        bool open = reader.Bool();
        var (room, player) = InRoom(peer);
        HostOnly(room, player, "opening or closing the room");
        // Affects joins by new players alone: RejoinRoom does not look at it, so an inactive
        // player can return to a closed room. The directory is told as well, since it hands out
        // places in a group.
        room.Open = open;
        List(room);
        log.Info($"room {room.Name}: {(open ? "opened" : "closed")} to new players");
        scratch.Clear();
        scratch.Byte((byte)ServerOp.RoomOpen);
        scratch.Bool(open);
        SendToRoom(room, scratch.Span, null);
    }

    /// <summary>Everything a player needs on joining: the room, its players and properties, then its objects and cached events.</summary>
    private void SendRoomState(ServerRoom room, ServerConnection peer)
    {
        // The order matters to the receiver: JoinedRoom names the players before the objects and
        // events that refer to them by number. AddPlayer and RejoinRoom set peer.Player before
        // they call this.
        scratch.Clear();
        scratch.Byte((byte)ServerOp.JoinedRoom);
        scratch.String(room.Name);
        scratch.Byte((byte)room.MaxPlayers);
        scratch.Int(room.PlayerTtlMs);
        scratch.Bool(room.Open);
        scratch.Int(peer.Player!.Number);
        scratch.Int(room.HostNumber);
        scratch.String(room.Level);
        WireValues.WriteTable(scratch, room.Properties);
        scratch.UShort((ushort)room.Players.Count);
        foreach (var player in room.Players.Values)
        {
            WritePlayer(scratch, player);
        }
        Queue(peer, scratch.Span);
        // Replayed in order of creation, so the newcomer meets the objects in the same order as
        // the players who were there.
        foreach (var item in room.Objects.Values.OrderBy(o => o.Sequence))
        {
            Queue(peer, item.CreatedOp);
        }
        foreach (var cached in room.Cache)
        {
            Queue(peer, cached.Op);
        }
    }

    /// <summary>
    /// The one layout for a player, shared by JoinedRoom and PlayerEntered; a change here changes
    /// both messages.
    /// </summary>
    private static void WritePlayer(WireWriter writer, ServerPlayer player)
    {
        writer.Int(player.Number);
        writer.String(player.Name);
        writer.String(player.UserId);
        writer.Bool(player.Inactive);
        WireValues.WriteTable(writer, player.Properties);
    }

    private void SendToRoom(ServerRoom room, ReadOnlySpan<byte> op, ServerPlayer? except)
    {
        foreach (var player in room.Members)
        {
            // A null "except" reaches everyone connected. Inactive players are skipped and nothing
            // is saved for them, because a rejoin sends the whole state.
            if (player != except && player.Connection is { } peer)
            {
                Queue(peer, op);
            }
        }
    }

    private void Queue(ServerConnection peer, ReadOnlySpan<byte> op)
    {
        var writer = peer.Outgoing;
        // Closes the open frame when this operation would push it over the size. With a limit of
        // 1200, 1150 bytes written and 80 more to come, 1230 is too much. An operation larger than
        // the limit still goes out, alone in its frame, because an empty frame is not closed. The
        // second test keeps the 16-bit count from wrapping.
        if (peer.OutgoingOps > 0 && (writer.Length + op.Length > options.OutgoingFrameBytes || peer.OutgoingOps == ushort.MaxValue))
        {
            writer.PatchUShort(8, (ushort)peer.OutgoingOps);
            // Copied, because the writer is cleared and reused for the next frame.
            peer.ReadyFrames.Add(writer.ToArray());
            writer.Clear();
            peer.OutgoingOps = 0;
        }
        if (peer.OutgoingOps == 0)
        {
            // The header: the server's time when the frame was opened, then a place for the count
            // that is filled in when the frame is closed or flushed.
            writer.Long(now);
            writer.UShort(0);
        }
        writer.Raw(op);
        peer.OutgoingOps++;
        dirty.Add(peer);
    }

    private void CountPlayers()
    {
        // Counted afresh instead of adjusted up and down, so the figure cannot drift. Inactive
        // players are included.
        int players = 0;
        foreach (var room in roomOrder)
        {
            players += room.Players.Count;
        }
        Stats.Players = players;
    }

    private byte[] RandomBytes(int count)
    {
        byte[] bytes = new byte[count];
        if (seeded is not null)
        {
            seeded.NextBytes(bytes);
        }
        else
        {
            RandomNumberGenerator.Fill(bytes);
        }
        return bytes;
    }

    /// <summary>
    /// Gives two upper-case hex digits per byte, so 4 bytes make 8 characters.
    /// </summary>
    private string NewToken(int bytes) => Convert.ToHexString(RandomBytes(bytes));
}

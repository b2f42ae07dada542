namespace Battlegrid.Net.Group;

/// <summary>A room as the group's directory lists it: where it lives and how many places it has.</summary>
public sealed record RoomListing(string Name, string ServerId, string GameVersion, int MaxPlayers, int Players, bool Open);

/// <summary>
/// A live server of the group: its id, the address clients reach it at, and its load. <see cref="Players"/> are
/// those there (as of its last heartbeat, and those that arrived since); <see cref="Coming"/> those on their way
/// there, with a place reserved in one of its rooms or sent there to make a room, who have not arrived yet.
/// </summary>
public sealed record GroupServer(string Id, string Address, int Rooms, int Players, int Connections, int Coming = 0)
{
    /// <summary>The players there and on their way: what a new room is placed by.</summary>
    public int Load => Players + Coming;
}

/// <summary>A place held in a room for one player on its way there; <see cref="Ticket"/> claims it on the room's server.</summary>
public sealed record Reservation(string Room, string ServerId, string Address, string Ticket);

/// <summary>The directory could not be reached; the reason says why.</summary>
public sealed class DirectoryUnavailableException : Exception
{
    public DirectoryUnavailableException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}

/// <summary>
/// The room directory that several room servers share: live servers with expiring heartbeats, their rooms,
/// and places reserved atomically across the group. Every call may throw
/// <see cref="DirectoryUnavailableException"/> when the store is out of reach.
/// </summary>
public interface IRoomDirectory
{
    /// <summary>How long a server stays listed after its last heartbeat.</summary>
    long HeartbeatTtlMs { get; }

    /// <summary>How long a reserved place waits for its player.</summary>
    long ReservationTtlMs { get; }

    /// <summary>
    /// The server's heartbeat: its load and every room it holds, listed again (so a directory that lost everything is
    /// filled again). Its players are those there now; the players on their way to it are kept apart and stay counted.
    /// </summary>
    void Heartbeat(GroupServer self, IReadOnlyCollection<RoomListing> rooms, long nowMs);

    /// <summary>A room changed (players, open or not); lists it. Does not wait for the store.</summary>
    void ListRoom(RoomListing room, long nowMs);

    /// <summary>A room closed; takes it out. Does not wait for the store.</summary>
    void UnlistRoom(string name, string gameVersion);

    /// <summary>Takes the server out at once (a clean stop).</summary>
    void Leave(string serverId);

    /// <summary>
    /// Reserves one place in the oldest open room of <paramref name="gameVersion"/> with a free place on a live server, or
    /// returns null. The player counts as on its way to the room's server until it claims the place or the reservation runs out.
    /// </summary>
    Reservation? ReserveRandom(string gameVersion, string ticket, long nowMs);

    /// <summary>
    /// On the room's own server: turns reservation <paramref name="ticket"/> into a player of the room, and of its server
    /// until the server's next heartbeat. False when the reservation is unknown or ran out.
    /// </summary>
    bool Claim(string room, string ticket, long nowMs);

    /// <summary>The live server that holds room <paramref name="name"/>, or null.</summary>
    GroupServer? Find(string name, long nowMs);

    /// <summary>The live servers, least loaded first (players there and on their way).</summary>
    IReadOnlyList<GroupServer> LiveServers(long nowMs);

    /// <summary>
    /// Picks the least loaded live server for a new room and, in the same step, counts one player on its way there until
    /// that server makes the room (<see cref="RoomMade"/>) or <see cref="ReservationTtlMs"/> runs out, so a burst of new
    /// rooms asked at several servers at once spreads out. Null when no server is live.
    /// </summary>
    GroupServer? PlaceRoom(long nowMs);

    /// <summary>
    /// Server <paramref name="serverId"/> made a new room for a player: one player on its way there for a new room (if
    /// any) has arrived, and counts there until the server's next heartbeat. Does not wait for the store.
    /// </summary>
    void RoomMade(string serverId, long nowMs);

    /// <summary>Reservations made through this directory so far (all servers' when the store counts them).</summary>
    long Reservations(long nowMs);
}

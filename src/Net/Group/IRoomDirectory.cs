namespace Battlegrid.Net.Group;

/// <summary>A room as the group's directory lists it: where it lives and how many places it has.</summary>
public sealed record RoomListing(string Name, string ServerId, string GameVersion, int MaxPlayers, int Players, bool Open);

/// <summary>A live server of the group: its id, the address clients reach it at, and its load.</summary>
public sealed record GroupServer(string Id, string Address, int Rooms, int Players, int Connections);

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

    /// <summary>The server's heartbeat: its load and every room it holds, listed again (so a directory that lost everything is filled again).</summary>
    void Heartbeat(GroupServer self, IReadOnlyCollection<RoomListing> rooms, long nowMs);

    /// <summary>A room changed (players, open or not); lists it. Does not wait for the store.</summary>
    void ListRoom(RoomListing room, long nowMs);

    /// <summary>A room closed; takes it out. Does not wait for the store.</summary>
    void UnlistRoom(string name, string gameVersion);

    /// <summary>Takes the server out at once (a clean stop).</summary>
    void Leave(string serverId);

    /// <summary>Reserves one place in the oldest open room of <paramref name="gameVersion"/> with a free place on a live server, or returns null.</summary>
    Reservation? ReserveRandom(string gameVersion, string ticket, long nowMs);

    /// <summary>
    /// On the room's own server: turns reservation <paramref name="ticket"/> into a player of the room. False when the
    /// reservation is unknown or ran out.
    /// </summary>
    bool Claim(string room, string ticket, long nowMs);

    /// <summary>The live server that holds room <paramref name="name"/>, or null.</summary>
    GroupServer? Find(string name, long nowMs);

    /// <summary>The live servers, least loaded first.</summary>
    IReadOnlyList<GroupServer> LiveServers(long nowMs);

    /// <summary>Counts a player on its way to server <paramref name="serverId"/> until that server's next heartbeat, so a burst of new rooms spreads out. Does not wait for the store.</summary>
    void CountPending(string serverId);

    /// <summary>Reservations made through this directory so far (all servers' when the store counts them).</summary>
    long Reservations(long nowMs);
}

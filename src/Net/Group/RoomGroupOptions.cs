namespace Battlegrid.Net.Group;

/// <summary>How a room server takes part in a group: the shared directory, its own id and the address clients reach it at.</summary>
public sealed class RoomGroupOptions
{
    public required IRoomDirectory Directory { get; init; }

    /// <summary>This server's id in the directory, unique in the group (a restarted server takes a new one).</summary>
    public required string ServerId { get; init; }

    /// <summary>HOST:PORT that clients connect to; other servers send clients here.</summary>
    public required string PublicAddress { get; init; }

    /// <summary>Milliseconds between heartbeats; well under the directory's heartbeat time.</summary>
    public long HeartbeatMs { get; init; } = 1000;
}

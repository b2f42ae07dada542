namespace Battlegrid.Net.Server;

/// <summary>Running totals of the room service, read by the server program's status line.</summary>
public sealed class RoomServiceStats
{
    public long MessagesIn { get; internal set; }
    public long BytesIn { get; internal set; }
    public long MessagesOut { get; internal set; }
    public long BytesOut { get; internal set; }
    public long Refused { get; internal set; }
    public int Connections { get; internal set; }
    public int Rooms { get; internal set; }
    public int Players { get; internal set; }

    /// <summary>Live servers of the group as last heard from its directory (0 alone or while it is unreachable).</summary>
    public int GroupServers { get; internal set; }

    /// <summary>Rooms on all servers of the group as last heard.</summary>
    public int GroupRooms { get; internal set; }

    /// <summary>Places reserved per second across the group, between the last two heartbeats.</summary>
    public double ReservationsPerSecond { get; internal set; }

    /// <summary>Places this server reserved, and clients it sent to another server of the group.</summary>
    public long Reservations { get; internal set; }
    public long Redirects { get; internal set; }
}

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
}

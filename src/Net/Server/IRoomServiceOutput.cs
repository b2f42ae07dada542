namespace Battlegrid.Net.Server;

/// <summary>What the room service hands to its transport: frames for a connection, and disconnects.</summary>
public interface IRoomServiceOutput
{
    void Send(long connection, ReadOnlySpan<byte> frame);

    /// <summary>Close the connection, telling the peer why. The transport reports nothing back for it.</summary>
    void Disconnect(long connection, string reason);
}

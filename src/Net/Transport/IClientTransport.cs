namespace Battlegrid.Net.Transport;

/// <summary>The client's link to a room server: a socket, or the in-memory network of the tests.</summary>
public interface IClientTransport
{
    /// <summary>Starts connecting with the handshake; the outcome comes through <see cref="Poll"/>.</summary>
    void Connect(byte[] hello);

    void Send(ReadOnlySpan<byte> frame);

    /// <summary>Closes the link. Nothing more is reported for it.</summary>
    void Disconnect();

    /// <summary>Hands what arrived since the last poll to <paramref name="events"/>, on the caller's thread, and sends what is queued.</summary>
    void Poll(IClientTransportEvents events);

    /// <summary>
    /// Points the next <see cref="Connect"/> at another server (a server of the group sends the client to the one
    /// that holds its room). False when this transport cannot move.
    /// </summary>
    bool MoveTo(string host, int port) => false;
}

public interface IClientTransportEvents
{
    void OnTransportConnected();

    void OnTransportData(byte[] data, int offset, int count);

    /// <summary>The link ended or never came up; <paramref name="cause"/> says why (the server's reason when it refused us).</summary>
    void OnTransportClosed(string cause);
}

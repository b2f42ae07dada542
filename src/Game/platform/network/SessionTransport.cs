using Battlegrid.Net.Transport;

namespace Battlegrid.Game;

/// <summary>
/// The session's link under its one <c>RoomClient</c>: makes a fresh transport for every connect (the
/// server setting may have changed), and lets the session push sends out at the end of the frame without
/// handing anything received to the game then: what the pump takes in waits here for the next poll.
/// A server of a group may send the client to the server that holds its room: the next transport is
/// made for that server until the session starts over from its own setting.
/// </summary>
internal sealed class SessionTransport : IClientTransport, IClientTransportEvents, IDisposable
{
    private readonly Func<ServerAddress?, IClientTransport> make;
    private readonly Queue<(int Kind, byte[]? Data, string Cause)> held = new();
    private IClientTransport? inner;

    public SessionTransport(Func<ServerAddress?, IClientTransport> make)
    {
        this.make = make;
    }

    /// <summary>The server a group sent this client to, or null for the session's own setting.</summary>
    public ServerAddress? MovedTo { get; private set; }

    public void Connect(byte[] hello)
    {
        Release();
        held.Clear();
        inner = make(MovedTo);
        inner.Connect(hello);
    }

    public bool MoveTo(string host, int port)
    {
        MovedTo = new ServerAddress(host, port);
        return true;
    }

    /// <summary>Goes back to the session's own server setting for the next connect.</summary>
    public void ForgetMove() => MovedTo = null;

    public void Send(ReadOnlySpan<byte> frame) => inner?.Send(frame);

    public void Disconnect()
    {
        held.Clear();
        inner?.Disconnect();
    }

    /// <summary>Hands the held and the newly arrived events to <paramref name="events"/>, in arrival order.</summary>
    public void Poll(IClientTransportEvents events)
    {
        Pump();
        while (held.Count > 0)
        {
            var (kind, data, cause) = held.Dequeue();
            switch (kind)
            {
                case 0: events.OnTransportConnected(); break;
                case 1: events.OnTransportData(data!, 0, data!.Length); break;
                default: events.OnTransportClosed(cause); break;
            }
        }
    }

    /// <summary>Sends what is queued and takes in what arrived, holding it for the next <see cref="Poll"/>.</summary>
    public void Pump() => inner?.Poll(this);

    void IClientTransportEvents.OnTransportConnected() => held.Enqueue((0, null, ""));

    void IClientTransportEvents.OnTransportData(byte[] data, int offset, int count) => held.Enqueue((1, data.AsSpan(offset, count).ToArray(), ""));

    void IClientTransportEvents.OnTransportClosed(string cause) => held.Enqueue((2, null, cause));

    private void Release()
    {
        if (inner is IDisposable disposable)
        {
            disposable.Dispose();
        }
        inner = null;
    }

    public void Dispose()
    {
        held.Clear();
        Release();
    }
}

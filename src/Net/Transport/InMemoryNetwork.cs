using Battlegrid.Net.Server;

namespace Battlegrid.Net.Transport;

/// <summary>
/// A room service and its clients in one process with no socket, stepped by hand with an explicit clock:
/// what a client sends reaches the server on the next <see cref="Step"/>, what the server sends reaches the
/// client on its next poll. Delivery is reliable and in order, as on the real transport.
/// </summary>
public sealed class InMemoryNetwork : IRoomServiceOutput
{
    private readonly Dictionary<long, InMemoryClientTransport> byConnection = [];
    private readonly Queue<(InMemoryClientTransport Client, Action Deliver)> toServer = new();
    private readonly List<long> ghosts = [];
    private long nextConnection = 1;

    public InMemoryNetwork(RoomServiceOptions? options = null, NetLog? log = null)
    {
        Service = new RoomService(this, options, log);
    }

    public RoomService Service { get; }

    public long NowMs { get; private set; }

    public InMemoryClientTransport CreateTransport() => new(this);

    public void Advance(long ms) => NowMs += ms;

    /// <summary>Hands the server what the clients sent, lets it expire inactive players, and sends its answers.</summary>
    public void Step()
    {
        int count = toServer.Count;
        for (int i = 0; i < count; i++)
        {
            toServer.Dequeue().Deliver();
        }
        Service.Step(NowMs);
    }

    internal void ConnectFrom(InMemoryClientTransport client, byte[] hello)
    {
        toServer.Enqueue((client, () =>
        {
            if (client.Connection is long old)
            {
                // The client crashed and came back; the server still holds the old connection until it times out.
                byConnection.Remove(old);
                ghosts.Add(old);
                client.Connection = null;
            }
            long id = nextConnection++;
            string? refused = Service.Connect(id, hello, NowMs);
            if (refused is not null)
            {
                client.Deliver(new ClientEvent(ClientEventKind.Closed, null, "refused by the server: " + refused));
                return;
            }
            client.Connection = id;
            byConnection[id] = client;
            client.Deliver(new ClientEvent(ClientEventKind.Connected, null, ""));
        }
        ));
    }

    internal void SendFrom(InMemoryClientTransport client, byte[] frame)
    {
        toServer.Enqueue((client, () =>
        {
            if (client.Connection is long id && byConnection.ContainsKey(id))
            {
                Service.Receive(id, frame, 0, frame.Length, NowMs);
            }
        }
        ));
    }

    internal void DisconnectFrom(InMemoryClientTransport client)
    {
        toServer.Enqueue((client, () => Drop(client)));
    }

    /// <summary>The server notices that <paramref name="client"/> is gone (as after a time-out), with nothing sent by it.</summary>
    public void Drop(InMemoryClientTransport client)
    {
        if (client.Connection is long id && byConnection.Remove(id))
        {
            client.Connection = null;
            Service.Disconnected(id, NowMs);
        }
    }

    /// <summary>The server notices the connections of crashed clients that came back on a new one (their time-out).</summary>
    public void TimeOutCrashed()
    {
        foreach (long id in ghosts)
        {
            Service.Disconnected(id, NowMs);
        }
        ghosts.Clear();
    }

    void IRoomServiceOutput.Send(long connection, ReadOnlySpan<byte> frame)
    {
        if (byConnection.TryGetValue(connection, out var client))
        {
            client.Deliver(new ClientEvent(ClientEventKind.Data, frame.ToArray(), ""));
        }
    }

    void IRoomServiceOutput.Disconnect(long connection, string reason)
    {
        ghosts.Remove(connection);
        if (byConnection.Remove(connection, out var client))
        {
            client.Connection = null;
            client.Deliver(new ClientEvent(ClientEventKind.Closed, null, "the server closed the connection: " + reason));
        }
    }

    internal enum ClientEventKind
    {
        Connected,
        Data,
        Closed,
    }

    internal readonly record struct ClientEvent(ClientEventKind Kind, byte[]? Data, string Cause);
}

/// <summary>A client's end of the <see cref="InMemoryNetwork"/>.</summary>
public sealed class InMemoryClientTransport : IClientTransport
{
    private readonly InMemoryNetwork network;
    private readonly Queue<InMemoryNetwork.ClientEvent> events = new();
    private bool crashed;

    internal InMemoryClientTransport(InMemoryNetwork network)
    {
        this.network = network;
    }

    internal long? Connection { get; set; }

    /// <summary>True while the server knows this client's connection.</summary>
    public bool IsKnownToServer => Connection is not null;

    public void Connect(byte[] hello)
    {
        crashed = false;
        events.Clear();
        network.ConnectFrom(this, hello);
    }

    public void Send(ReadOnlySpan<byte> frame)
    {
        if (!crashed)
        {
            network.SendFrom(this, frame.ToArray());
        }
    }

    public void Disconnect()
    {
        events.Clear();
        network.DisconnectFrom(this);
    }

    /// <summary>The client's process dies: it sends and receives nothing more, and the server is not told.</summary>
    public void Crash()
    {
        crashed = true;
        events.Clear();
    }

    internal void Deliver(InMemoryNetwork.ClientEvent e)
    {
        if (!crashed)
        {
            events.Enqueue(e);
        }
    }

    public void Poll(IClientTransportEvents handler)
    {
        while (events.Count > 0)
        {
            var e = events.Dequeue();
            switch (e.Kind)
            {
                case InMemoryNetwork.ClientEventKind.Connected: handler.OnTransportConnected(); break;
                case InMemoryNetwork.ClientEventKind.Data: handler.OnTransportData(e.Data!, 0, e.Data!.Length); break;
                case InMemoryNetwork.ClientEventKind.Closed: handler.OnTransportClosed(e.Cause); break;
            }
        }
    }
}

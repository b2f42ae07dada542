/*
 * Binds the room service to real peers by giving each accepted connection a number, the only name
 * the service knows it by. Handlers run inside PollEvents and pass handshakes, messages and
 * disconnects to the service; the service answers through IRoomServiceOutput, which looks the
 * number up in the peer table and marks that something waits to go out. PollOnce then steps the
 * service and flushes. Start must succeed before PollOnce or Run is used, while StartThread does
 * both.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Battlegrid.Net.Protocol;
using Battlegrid.Net.Server;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Battlegrid.Net.Transport;

/// <summary>
/// The room service on a LiteNetLib socket. One thread drives it: <see cref="PollOnce"/> takes the
/// library's events, feeds the service, lets it expire inactive players and pushes the answers out
/// at once. Every handler catches what it throws, logs it and disconnects the peer it came from.
/// </summary>
public sealed class LiteNetRoomServer : IRoomServiceOutput, INetEventListener, IDisposable
{
    private const int MaxHandshakeBytes = 512;

    private readonly NetManager manager;
    private readonly NetLog log;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    /// <summary>
    /// Open connections by number; Tag on the peer holds the way back. Whichever side ends a
    /// connection removes its entry first, so the other side finds nothing and the end is handled
    /// once. It has no lock because handlers and service calls run on the polling thread.
    /// </summary>
    private readonly Dictionary<long, NetPeer> peers = [];
    private readonly IPAddress bind;
    private readonly int requestedPort;
    private long nextConnection = 1;
    /// <summary>
    /// Set when something is queued for a peer and cleared by PollOnce, so many sends in one turn
    /// cost one TriggerUpdate.
    /// </summary>
    private bool sent;
    private Thread? thread;
    /// <summary>
    /// Volatile because Dispose sets it on one thread while Run reads it on another.
    /// </summary>
    private volatile bool stopping;
    private readonly bool manualMode;
    private double lastUpdate;

    public LiteNetRoomServer(int port, IPAddress? bind = null, RoomServiceOptions? options = null, NetLog? log = null, PacketLayerBase? packetLayer = null, int disconnectTimeoutMs = 5000, bool manualMode = false)
    {
        this.manualMode = manualMode;
        this.log = log ?? NetLog.None;
        // Without an address only clients on the same machine can connect.
        this.bind = bind ?? IPAddress.Loopback;
        requestedPort = port;
        Service = new RoomService(this, options, this.log);
        // The logger is shared by the whole process, so one that is already installed is kept.
        if (NetDebug.Logger is null)
        {
            LiteNetLogBridge.Install(this.log);
        }
        manager = new NetManager(this, packetLayer)
        {
            ChannelsCount = NetProtocol.ChannelsCount,
            AutoRecycle = true,
            DisconnectTimeout = disconnectTimeoutMs,
            UnsyncedEvents = false,
            IPv6Enabled = false,
            // A message is put together from at most this many datagrams (about 128 KiB): no peer makes the
            // server hold megabytes for a message. Messages between that and the frame limit still arrive,
            // so their sender is refused and disconnected.
            MaxFragmentsCount = 128,
        };
    }

    public RoomService Service { get; }

    /// <summary>The port listened on (the one chosen by the system when 0 was asked for).</summary>
    public int Port => manager.LocalPort;

    public long NowMs => clock.ElapsedMilliseconds;

    public void Start()
    {
        bool started = manualMode ? manager.StartInManualMode(bind, IPAddress.IPv6None, requestedPort) : manager.Start(bind, IPAddress.IPv6None, requestedPort);
        if (!started)
        {
            throw new InvalidOperationException($"could not listen on {bind}:{requestedPort}");
        }
        log.Info($"room server listening on {bind}:{Port}, protocol {NetProtocol.Version}, {NetProtocol.TickRate} replication ticks a second");
    }

    /// <summary>One turn of the loop: events in, rooms stepped, answers out.</summary>
    public void PollOnce()
    {
        // A failed poll is logged and the turn goes on, so rooms are still stepped and answers
        // still leave.
        try
        {
            manager.PollEvents();
        }
        catch (Exception e)
        {
            log.Error($"network poll failed: {e}");
        }
        // Stands between the poll and the flush: what the service sends here, or sent while
        // handling the events, goes out in this same turn.
        Service.Step(NowMs);
        if (manualMode)
        {
            double now = clock.Elapsed.TotalMilliseconds;
            // Manual mode needs the milliseconds since the last update: with lastUpdate at 100.0
            // and now at 101.5 it is given 1.5.
            manager.ManualUpdate((float)(now - lastUpdate));
            lastUpdate = now;
            sent = false;
        }
        else if (sent)
        {
            sent = false;
            manager.TriggerUpdate();
        }
    }

    /// <summary>Runs the loop on the calling thread until <paramref name="stop"/> is cancelled.</summary>
    public void Run(CancellationToken stop)
    {
        // Two ways to end: the caller's token, or Dispose through the stopping flag. StartThread
        // passes a token that is never cancelled, so only the flag ends its loop.
        while (!stop.IsCancellationRequested && !stopping)
        {
            PollOnce();
            // Keeps an idle loop from taking a whole core, at the price of about a millisecond or
            // more between turns.
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs the loop on a thread of its own (the game's embedded server); <see cref="Dispose"/> stops it.</summary>
    public void StartThread()
    {
        Start();
        thread = new Thread(() => Run(CancellationToken.None)) { IsBackground = true, Name = "room server" };
        thread.Start();
    }

    public void Dispose()
    {
        stopping = true;
        // The loop gets up to two seconds to finish its turn before the manager it polls is
        // stopped. There is no thread to wait for when the caller ran the loop itself.
        thread?.Join(2000);
        if (manager.IsRunning)
        {
            manager.Stop(true);
        }
    }

    /// <summary>
    /// A number no longer in the table is ignored, so the service may still answer a connection
    /// that has just gone.
    /// </summary>
    void IRoomServiceOutput.Send(long connection, ReadOnlySpan<byte> frame)
    {
        if (peers.TryGetValue(connection, out var peer))
        {
            peer.Send(frame, 0, DeliveryMethod.ReliableOrdered);
            sent = true;
        }
    }

    void IRoomServiceOutput.Disconnect(long connection, string reason)
    {
        if (peers.Remove(connection, out var peer))
        {
            // With the entry and the tag both gone, the later OnPeerDisconnected does not report
            // back to the service an end it asked for itself.
            peer.Tag = null;
            peer.Disconnect(Encoding.UTF8.GetBytes(reason.Length > 400 ? reason[..400] : reason));
            sent = true;
        }
    }

    public void OnConnectionRequest(ConnectionRequest request)
    {
        try
        {
            // Checked before the service sees the handshake, and before a connection number is
            // used up.
            if (request.Data.AvailableBytes > MaxHandshakeBytes)
            {
                log.Warning($"connection from {request.RemoteEndPoint} refused: a handshake of {request.Data.AvailableBytes} bytes");
                request.Reject(Encoding.UTF8.GetBytes("handshake too long"));
                return;
            }
            long id = nextConnection++;
            // Asked before the peer is accepted, so a refusal can carry its reason inside the
            // rejection. A frame the service sends to this number during the call finds no peer
            // yet and is dropped.
            string? refused = Service.Connect(id, request.Data.GetRemainingBytesSpan(), NowMs);
            if (refused is not null)
            {
                request.Reject(Encoding.UTF8.GetBytes(refused));
                sent = true;
                return;
            }
            var peer = request.Accept();
            if (peer is null)
            {
                // The service has already taken the connection, so it must be told that no peer
                // came of it.
                Service.Disconnected(id, NowMs);
                return;
            }
            peer.Tag = id;
            peers[id] = peer;
            sent = true;
        }
        catch (Exception e)
        {
            log.Error($"connection request from {request.RemoteEndPoint} failed: {e}");
            try
            {
                request.Reject();
            }
            catch (Exception)
            {
                // already answered
            }
        }
    }

    public void OnPeerConnected(NetPeer peer)
    {
    }

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        try
        {
            // Does nothing for a peer that was never accepted here or that the server itself
            // disconnected, since neither has a tag.
            if (peer.Tag is long id && peers.Remove(id))
            {
                peer.Tag = null;
                Service.Disconnected(id, NowMs);
            }
        }
        catch (Exception e)
        {
            log.Error($"handling the disconnect of {peer} failed: {e}");
        }
    }

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        // Messages still queued from a peer that was just disconnected end here instead of
        // reaching the service under a dead number.
        if (peer.Tag is not long id)
        {
            return;
        }
        try
        {
            // The service relies on frames arriving whole and in order, which other channels or
            // delivery methods would not keep in step with these.
            if (channelNumber != 0 || deliveryMethod != DeliveryMethod.ReliableOrdered)
            {
                Kick(id, $"a message on channel {channelNumber} as {deliveryMethod}; everything goes reliable and ordered on channel 0");
                return;
            }
            // The buffer belongs to the library and is recycled after this handler (AutoRecycle),
            // so the bytes are valid only during the call.
            Service.Receive(id, reader.RawData, reader.Position, reader.AvailableBytes, NowMs);
        }
        catch (Exception e)
        {
            log.Error($"a message of connection {id} failed: {e}");
            Kick(id, "the server could not handle a message");
        }
    }

    /// <summary>
    /// Tells the service first, then closes the link. If the service has already closed it through
    /// Disconnect, the number is gone from the table and the second close is skipped.
    /// </summary>
    private void Kick(long id, string reason)
    {
        Service.Refuse(id, reason, NowMs);
        if (peers.ContainsKey(id))
        {
            ((IRoomServiceOutput)this).Disconnect(id, reason);
        }
    }

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) => log.Warning($"network error from {endPoint}: {socketError}");

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    public void OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    public void OnMessageDelivered(NetPeer peer, object userData)
    {
    }

    public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet)
    {
    }

    public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
    {
    }
}

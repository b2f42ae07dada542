using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Battlegrid.Net.Protocol;
using LiteNetLib;
using LiteNetLib.Layers;
using LiteNetLib.Utils;

namespace Battlegrid.Net.Transport;

/// <summary>
/// The client's link to a room server over LiteNetLib. Events are taken on the caller's thread in
/// <see cref="Poll"/>; every send is pushed out at once with TriggerUpdate rather than waiting for the
/// library's next 15 ms tick. In manual mode the library runs no threads of its own and
/// <see cref="Poll"/> also receives and sends (many light clients on a few threads, as in the benchmark).
/// </summary>
public sealed class LiteNetClientTransport : IClientTransport, INetEventListener, IDisposable
{
    private string host;
    private int port;
    private readonly bool manualMode;
    private readonly NetLog log;
    private readonly NetManager manager;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private NetPeer? peer;
    private IClientTransportEvents? events;
    private bool sent;
    private double lastUpdate;

    public LiteNetClientTransport(string host, int port, NetLog? log = null, bool manualMode = false, PacketLayerBase? packetLayer = null, int disconnectTimeoutMs = 5000)
    {
        this.host = host;
        this.port = port;
        this.manualMode = manualMode;
        this.log = log ?? NetLog.None;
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
        };
    }

    public void Connect(byte[] hello)
    {
        if (!manager.IsRunning)
        {
            bool started = manualMode ? manager.StartInManualMode(IPAddress.Any, IPAddress.IPv6Any, 0) : manager.Start();
            if (!started)
            {
                throw new InvalidOperationException("the network could not be started");
            }
        }
        IPAddress address = IPAddress.TryParse(host, out var parsed) ? parsed : Dns.GetHostAddresses(host).First(a => a.AddressFamily == AddressFamily.InterNetwork);
        var writer = new NetDataWriter();
        writer.Put(hello);
        peer = manager.Connect(new IPEndPoint(address, port), writer);
        sent = true;
    }

    public bool MoveTo(string newHost, int newPort)
    {
        log.Info($"moving from {host}:{port} to {newHost}:{newPort}");
        host = newHost;
        port = newPort;
        return true;
    }

    /// <summary>The server connected to (or to be connected to next).</summary>
    public string Address => $"{host}:{port}";

    public void Send(ReadOnlySpan<byte> frame)
    {
        if (peer is { ConnectionState: ConnectionState.Connected } connected)
        {
            connected.Send(frame, 0, DeliveryMethod.ReliableOrdered);
            sent = true;
        }
    }

    public void Disconnect()
    {
        if (peer is { } current)
        {
            peer = null;
            current.Disconnect();
            sent = true;
            Pump();
        }
    }

    public void Poll(IClientTransportEvents handler)
    {
        events = handler;
        try
        {
            manager.PollEvents();
            Pump();
        }
        finally
        {
            events = null;
        }
    }

    private void Pump()
    {
        if (manualMode)
        {
            double now = clock.Elapsed.TotalMilliseconds;
            manager.ManualUpdate((float)(now - lastUpdate));
            lastUpdate = now;
        }
        else if (sent)
        {
            manager.TriggerUpdate();
        }
        sent = false;
    }

    public int LocalPort => manager.LocalPort;

    public void OnPeerConnected(NetPeer connected)
    {
        if (connected == peer)
        {
            Guard(() => events?.OnTransportConnected());
        }
    }

    public void OnPeerDisconnected(NetPeer gone, DisconnectInfo disconnectInfo)
    {
        if (gone != peer)
        {
            return;
        }
        peer = null;
        string cause = LiteNetCauses.Describe(disconnectInfo);
        Guard(() => events?.OnTransportClosed(cause));
    }

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) => log.Warning($"network error from {endPoint}: {socketError}");

    public void OnNetworkReceive(NetPeer from, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        if (from != peer)
        {
            return;
        }
        Guard(() => events?.OnTransportData(reader.RawData, reader.Position, reader.AvailableBytes));
    }

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    public void OnNetworkLatencyUpdate(NetPeer latencyPeer, int latency)
    {
    }

    public void OnConnectionRequest(ConnectionRequest request) => request.Reject();

    public void OnMessageDelivered(NetPeer deliveredPeer, object userData)
    {
    }

    public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet)
    {
    }

    public void OnPeerAddressChanged(NetPeer changed, IPEndPoint previousAddress)
    {
    }

    /// <summary>
    /// An exception that escapes a LiteNetLib handler drops the rest of the batch or freezes the ordered
    /// stream for good, so none may escape: it is logged and the link is closed.
    /// </summary>
    private void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            log.Error($"a network handler failed, the connection is closed: {e}");
            var current = peer;
            peer = null;
            current?.Disconnect();
            try
            {
                events?.OnTransportClosed($"this client failed on a message: {e.Message}");
            }
            catch (Exception)
            {
                // nothing more can be done here
            }
        }
    }

    public void Dispose()
    {
        if (manager.IsRunning)
        {
            manager.Stop(true);
        }
    }
}

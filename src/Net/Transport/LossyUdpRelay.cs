/*
 * Gives each client its own socket towards the server, so the server sees separate addresses and
 * its replies find their way back. One Pump thread per socket receives datagrams and either drops
 * them or queues them with a due time; a single Deliver thread sends them when that time comes.
 * The gate guards the random sequence, the socket table and the queue, and its pulses wake the
 * delivery thread.
 */
using System.Net;
using System.Net.Sockets;

namespace Battlegrid.Net.Transport;

/// <summary>
/// A UDP relay on loopback between clients and a server that drops and delays datagrams in both
/// directions, from a seeded random sequence: the latency simulator for tests (a packet layer cannot
/// hold a datagram back). Clients connect to <see cref="Port"/> instead of the server's port.
/// </summary>
public sealed class LossyUdpRelay : IDisposable
{
    private readonly Socket front;
    private readonly IPEndPoint server;
    private readonly int minDelayMs;
    private readonly int maxDelayMs;
    private readonly Random random;
    private readonly object gate = new();
    private readonly Dictionary<IPEndPoint, Socket> backs = [];
    /// <summary>
    /// Ordered by due time in clock milliseconds. Because each delay is drawn separately, a later
    /// datagram can overtake an earlier one.
    /// </summary>
    private readonly PriorityQueue<(Socket Socket, byte[] Data, EndPoint To), long> pending = new();
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    private readonly CancellationTokenSource stop = new();
    private readonly List<Thread> threads = [];

    public LossyUdpRelay(int serverPort, double dropChance, int minDelayMs, int maxDelayMs, int seed)
    {
        server = new IPEndPoint(IPAddress.Loopback, serverPort);
        DropChance = dropChance;
        this.minDelayMs = minDelayMs;
        this.maxDelayMs = maxDelayMs;
#pragma warning disable RS0030 // A loss simulator for tests: seeded, so a lossy run can be repeated.
        random = new Random(seed);
#pragma warning restore RS0030
        front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)front.LocalEndPoint!).Port;
        Start(() => Pump(front, from => BackFor((IPEndPoint)from), _ => server));
        Start(Deliver);
    }

    public int Port { get; }

    /// <summary>Share of datagrams dropped; 1 cuts the line (a crashed peer, as the other end sees it).</summary>
    public double DropChance { get; set; }

    public long Dropped { get; private set; }

    private void Start(Action body)
    {
        var thread = new Thread(() =>
        {
            try
            {
                // Closing the sockets makes blocked calls throw; such exceptions are swallowed
                // only once stop is set.
                body();
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                // closing
            }
        })
        { IsBackground = true, Name = "lossy relay" };
        threads.Add(thread);
        thread.Start();
    }

    /// <summary>
    /// Called by the front Pump while it holds the gate, which the same thread may enter again. A
    /// client gets its socket with its first datagram that is not dropped.
    /// </summary>
    private Socket BackFor(IPEndPoint client)
    {
        lock (gate)
        {
            if (!backs.TryGetValue(client, out var back))
            {
                back = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                backs[client] = back;
                var to = new IPEndPoint(client.Address, client.Port);
                // Replies leave through the front socket, so the client sees them come from the
                // port it sent to.
                Start(() => Pump(back, _ => front, _ => to));
            }
            return back;
        }
    }

    private void Pump(Socket socket, Func<EndPoint, Socket> via, Func<EndPoint, EndPoint> to)
    {
        byte[] buffer = new byte[2048];
        while (!stop.IsCancellationRequested)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int count;
            try
            {
                count = socket.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException) when (!stop.IsCancellationRequested)
            {
                // A receive can fail because an earlier send met a closed port; the relay must
                // outlive that.
                continue;
            }
            // Copied because the buffer is reused while this datagram waits in the queue.
            var data = buffer.AsSpan(0, count).ToArray();
            lock (gate)
            {
                // NextDouble stays below 1, so a chance of 1 drops everything and 0 drops nothing.
                if (random.NextDouble() < DropChance)
                {
                    Dropped++;
                    continue;
                }
                // The upper bound of Next is exclusive, hence the 1: limits of 20 and 50 give 20
                // to 50 ms. At clock 1000 a delay of 30 makes it due at 1030.
                long due = clock.ElapsedMilliseconds + random.Next(minDelayMs, maxDelayMs + 1);
                pending.Enqueue((via(from), data, to(from)), due);
                // The new datagram may be due before the one Deliver is waiting for.
                Monitor.PulseAll(gate);
            }
        }
    }

    private void Deliver()
    {
        while (!stop.IsCancellationRequested)
        {
            (Socket Socket, byte[] Data, EndPoint To) item;
            lock (gate)
            {
                if (!pending.TryPeek(out item, out long due))
                {
                    Monitor.Wait(gate, 50);
                    continue;
                }
                long wait = due - clock.ElapsedMilliseconds;
                if (wait > 0)
                {
                    // Waiting releases the gate, and the loop then peeks afresh. With 30 ms left
                    // it waits up to 30; with 120 left it waits 50 and looks again, so a stop is
                    // noticed soon.
                    Monitor.Wait(gate, (int)Math.Min(wait, 50));
                    continue;
                }
                pending.Dequeue();
            }
            try
            {
                // Sent outside the gate so that a send does not hold up the receiving threads.
                item.Socket.SendTo(item.Data, item.To);
            }
            catch (SocketException)
            {
                // the other end is gone
            }
        }
    }

    public void Dispose()
    {
        // Comes before the sockets close, so the exceptions this causes count as closing.
        stop.Cancel();
        front.Dispose();
        lock (gate)
        {
            foreach (var back in backs.Values)
            {
                back.Dispose();
            }
            Monitor.PulseAll(gate);
        }
        // Joined without the gate, which a thread may still need in order to finish.
        foreach (var thread in threads.ToArray())
        {
            thread.Join(1000);
        }
    }
}

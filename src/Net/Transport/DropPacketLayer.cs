using System.Net;
using LiteNetLib.Layers;

namespace Battlegrid.Net.Transport;

/// <summary>
/// Drops a share of the incoming datagrams, from a seeded random sequence. The NuGet build of LiteNetLib
/// ignores its own simulated loss settings, so tests simulate loss with this layer.
/// </summary>
public sealed class DropPacketLayer : PacketLayerBase
{
    private readonly Random random;
    private readonly object gate = new();

    public DropPacketLayer(double dropChance, int seed) : base(0)
    {
        DropChance = dropChance;
#pragma warning disable RS0030 // A loss simulator for tests: seeded, so a lossy run can be repeated.
        random = new Random(seed);
#pragma warning restore RS0030
    }

    public double DropChance { get; set; }

    public long Dropped { get; private set; }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        lock (gate)
        {
            if (random.NextDouble() < DropChance)
            {
                Dropped++;
                length = 0;
            }
        }
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
    }
}

using Battlegrid.Net.Protocol;

namespace Battlegrid.Net.Client;

/// <summary>Says when the next replication tick is due, at <see cref="NetProtocol.TickRate"/> ticks a second.</summary>
public sealed class ReplicationTicker
{
    private readonly double interval;
    private double next = double.NaN;

    public ReplicationTicker(int ticksPerSecond = NetProtocol.TickRate)
    {
        interval = 1000.0 / ticksPerSecond;
    }

    public double IntervalMs => interval;

    /// <summary>True once per tick interval; a long stall gives one tick, not a burst.</summary>
    public bool Due(double nowMs)
    {
        if (double.IsNaN(next))
        {
            next = nowMs + interval;
            return true;
        }
        if (nowMs < next)
        {
            return false;
        }
        next += interval;
        if (next <= nowMs)
        {
            next = nowMs + interval;
        }
        return true;
    }
}

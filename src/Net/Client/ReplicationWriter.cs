using Battlegrid.Net.Protocol;

namespace Battlegrid.Net.Client;

/// <summary>What an owner writes for one object on a replication tick: typed values in a fixed order.</summary>
public sealed class ReplicationWriter
{
    private readonly WireWriter writer = new(128);

    public bool IsWriting => true;
    public int Length => writer.Length;
    internal ReadOnlySpan<byte> Span => writer.Span;

    public void Clear() => writer.Clear();

    /// <summary>Writes one value (bool, byte, int, long, float, double, string, bytes, vector or rotation).</summary>
    public void SendNext(object? value) => WireValues.Write(writer, value);
}

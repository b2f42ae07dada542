using Battlegrid.Net.Protocol;

namespace Battlegrid.Net.Client;

/// <summary>
/// The values an owner wrote for one object, read back in the same order. A value of another type than
/// asked for, or a read past the end, is reported by <see cref="TryReceiveNext{T}"/> returning false.
/// </summary>
public sealed class ReplicationReader
{
    private readonly WireReader reader = new();
    private readonly NetLimits limits;

    internal ReplicationReader(NetLimits limits)
    {
        this.limits = limits;
    }

    public bool IsWriting => false;
    public bool AtEnd => reader.AtEnd;

    internal void Reset(byte[] data) => reader.Reset(data, 0, data.Length);

    /// <summary>The next value, or null at the end or on a broken value.</summary>
    public object? ReceiveNext()
    {
        if (reader.AtEnd)
        {
            return null;
        }
        try
        {
            return WireValues.Read(reader, limits);
        }
        catch (ProtocolViolationException)
        {
            reader.Reset([], 0, 0);
            return null;
        }
    }

    public bool TryReceiveNext<T>(out T value)
    {
        if (ReceiveNext() is T typed)
        {
            value = typed;
            return true;
        }
        value = default!;
        return false;
    }
}

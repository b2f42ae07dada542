using System.Numerics;
using Battlegrid.Net.Client;

namespace Battlegrid.Game;

/// <summary>
/// A component with a replication stream: on every replication tick the object's owner writes its values
/// (<see cref="NetworkStream.IsWriting"/>) and every other peer reads them, in the same order. The
/// components of one object are called in their order on the object, writing and reading alike.
/// </summary>
public interface INetworkStreamed
{
    void OnStream(NetworkStream stream);
}

/// <summary>
/// A component told that its object was created over the network: runs on every peer, the creator too,
/// right after the object is made there: after its created hooks (unless the creation happens inside an
/// outer creation batch, such as a scene's build, whose hooks come at the batch's end) and before its
/// scene start.
/// <see cref="NetworkView.OwnerNumber"/> names the peer that created it.
/// </summary>
public interface INetworkCreated
{
    void OnNetworkCreated(NetworkView view);
}

/// <summary>
/// One object's replication stream for one tick: the owner writes typed values in a fixed order with
/// <see cref="SendNext(int)"/> and the others read them back with <see cref="ReceiveNext{T}"/>. The values
/// are those the unit streams need: int, float, bool, string, vector and rotation. A value of another type
/// than asked for, a broken value (the wire refuses numbers that are not finite), or one past the end,
/// breaks the stream: it is logged once, the read gives the default and the components after it on the
/// object are not read this tick.
/// </summary>
public sealed class NetworkStream
{
    private readonly ReplicationWriter? writer;
    private readonly ReplicationReader? reader;
    private readonly Action<string> logError;

    internal NetworkStream(NetworkView view, ReplicationWriter writer, Action<string> logError)
    {
        View = view;
        this.writer = writer;
        this.logError = logError;
    }

    internal NetworkStream(NetworkView view, ReplicationReader reader, Action<string> logError)
    {
        View = view;
        this.reader = reader;
        this.logError = logError;
    }

    /// <summary>The view whose stream this is.</summary>
    public NetworkView View { get; }

    /// <summary>True on the owner, which writes; false on the others, which read.</summary>
    public bool IsWriting => writer is not null;

    public bool IsReading => reader is not null;

    /// <summary>A read went wrong this tick (logged); further reads give defaults.</summary>
    public bool IsBroken { get; private set; }

    /// <summary>
    /// While reading: a value is left to read. Values added at the end of a stream are read only when the
    /// writer sent them, so a stream without them is still read in full without a break.
    /// </summary>
    public bool HasNext => reader is not null && !IsBroken && !reader.AtEnd;

    public void SendNext(int value) => Write(value);

    public void SendNext(float value) => Write(value);

    public void SendNext(bool value) => Write(value);

    public void SendNext(string value) => Write(value ?? "");

    public void SendNext(Vector3 value) => Write(value);

    public void SendNext(Quaternion value) => Write(value);

    private void Write(object value)
    {
        if (writer is null)
        {
            logError($"stream of object {View.ViewID}: a value written while reading, ignored");
            return;
        }
        writer.SendNext(value);
    }

    /// <summary>The next value, which must be a <typeparamref name="T"/>; otherwise the stream breaks and the default comes back.</summary>
    public T ReceiveNext<T>() => TryReceiveNext(out T value) ? value : default!;

    /// <summary>Reads the next value into <paramref name="value"/> when it is a <typeparamref name="T"/>; false (and a broken stream) otherwise.</summary>
    public bool TryReceiveNext<T>(out T value)
    {
        value = default!;
        if (reader is null)
        {
            logError($"stream of object {View.ViewID}: a value read while writing, ignored");
            return false;
        }
        if (IsBroken)
        {
            return false;
        }
        if (reader.AtEnd)
        {
            Break($"the stream ended where a {typeof(T).Name} was expected");
            return false;
        }
        object? next = reader.ReceiveNext();
        if (next is T typed)
        {
            value = typed;
            return true;
        }
        Break($"a {next?.GetType().Name ?? "broken value"} came where a {typeof(T).Name} was expected");
        return false;
    }

    /// <summary>False for a float, vector or rotation holding NaN or an infinity, which the server refuses (and disconnects the sender).</summary>
    internal static bool IsFinite(object? value) => value switch
    {
        float f => float.IsFinite(f),
        Vector3 v => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z),
        Quaternion q => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W),
        _ => true,
    };

    private void Break(string why)
    {
        IsBroken = true;
        logError($"stream of object {View.ViewID} ('{View.Object?.Name}') refused: {why}");
    }
}

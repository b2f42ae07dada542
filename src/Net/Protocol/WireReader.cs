/*
 * Decodes one message at a time from a byte array, the counterpart of WireWriter. Reset points the
 * reader at a stretch of an array, and the typed reads then move one shared position forward, so a
 * caller must ask for the fields in the order they were written. They get their bytes through
 * Take, which holds the bounds check. SliceBack is the exception: it looks at bytes already passed
 * and leaves the position alone.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Battlegrid.Net.Protocol;

/// <summary>
/// Reads a message written by <see cref="WireWriter"/>. Every read checks that the bytes are there, and
/// every string and block is checked against the bound the caller gives; anything else is a
/// <see cref="ProtocolViolationException"/>.
/// </summary>
public sealed class WireReader
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>
    /// The array belongs to the caller and is not copied. Until Reset is called all three marks are
    /// 0, so a read of a byte or more throws.
    /// </summary>
    private byte[] data = [];
    private int start;
    private int end;
    private int position;

    public WireReader()
    {
    }

    public WireReader(byte[] data) => Reset(data, 0, data.Length);

    /// <summary>
    /// Makes one reader serve many messages. Spans handed out before still point into the earlier
    /// array.
    /// </summary>
    public void Reset(byte[] source, int offset, int count)
    {
        data = source;
        start = offset;
        position = offset;
        end = offset + count;
    }

    public int Remaining => end - position;
    public bool AtEnd => position >= end;
    /// <summary>
    /// Counted from the start of the message, not of the array, which is what SliceBack expects.
    /// With offset 4 and two bytes read, this is 2.
    /// </summary>
    public int Position => position - start;

    private ReadOnlySpan<byte> Take(int count)
    {
        // Comparing with the bytes left, rather than adding count to position, keeps a huge count
        // from overflowing. The position moves only after the check, so a failed read consumes
        // nothing here.
        if (count < 0 || count > end - position)
        {
            throw new ProtocolViolationException($"message ends early: {count} bytes wanted, {end - position} left");
        }
        var span = data.AsSpan(position, count);
        position += count;
        return span;
    }

    public byte Byte() => Take(1)[0];

    public bool Bool()
    {
        byte value = Byte();
        return value switch
        {
            0 => false,
            1 => true,
            _ => throw new ProtocolViolationException($"bad boolean {value}"),
        };
    }

    public ushort UShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public uint UInt() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public long Long() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public float Float()
    {
        float value = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        // NaN and the infinities are refused here, so vectors and rotations, which are built from
        // Float, cannot hold them either.
        return float.IsFinite(value) ? value : throw new ProtocolViolationException("a number that is not finite");
    }

    public double Double()
    {
        double value = BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
        return double.IsFinite(value) ? value : throw new ProtocolViolationException("a number that is not finite");
    }

    /// <summary>
    /// C# evaluates arguments from left to right, so the parts are read as X, Y, Z, the order the
    /// writer uses.
    /// </summary>
    public Vector3 Vector3() => new(Float(), Float(), Float());

    public Quaternion Quaternion() => new(Float(), Float(), Float(), Float());

    /// <summary>A string of at most <paramref name="maxChars"/> characters (its UTF-8 form at most four bytes each).</summary>
    public string String(int maxChars, string what)
    {
        int count = UShort();
        // A cheap first bound before decoding. With maxChars 10, 41 bytes are refused at once, but
        // 40 ASCII bytes pass here and are caught by the character check below.
        if (count > maxChars * 4)
        {
            throw new ProtocolViolationException($"{what} too long: {count} bytes");
        }
        string value;
        try
        {
            // The strict decoder throws on malformed bytes instead of replacing them, and the
            // catch turns that into the one exception type callers handle.
            value = StrictUtf8.GetString(Take(count));
        }
        catch (DecoderFallbackException)
        {
            throw new ProtocolViolationException($"{what} is not UTF-8");
        }
        if (value.Length > maxChars)
        {
            throw new ProtocolViolationException($"{what} too long: {value.Length} characters, at most {maxChars}");
        }
        return value;
    }

    public byte[] Bytes(int maxBytes, string what)
    {
        int count = UShort();
        if (count > maxBytes)
        {
            throw new ProtocolViolationException($"{what} too long: {count} bytes, at most {maxBytes}");
        }
        return Take(count).ToArray();
    }

    /// <summary>
    /// Like Bytes but without a copy: the span looks into the message array, so use it before that
    /// array is reused.
    /// </summary>
    public ReadOnlySpan<byte> BytesSpan(int maxBytes, string what)
    {
        int count = UShort();
        if (count > maxBytes)
        {
            throw new ProtocolViolationException($"{what} too long: {count} bytes, at most {maxBytes}");
        }
        return Take(count);
    }

    /// <summary>A count of items that follow, at most <paramref name="max"/>.</summary>
    public int Count(int max, string what)
    {
        int count = UShort();
        if (count > max)
        {
            throw new ProtocolViolationException($"too many {what}: {count}, at most {max}");
        }
        return count;
    }

    /// <summary>The bytes between two earlier positions of this message (to pass a checked part on unchanged).</summary>
    public ReadOnlySpan<byte> SliceBack(int from, int to) => data.AsSpan(start + from, to - from);

    /// <summary>
    /// Catches a message longer than its contents account for, which means that sender and reader
    /// disagree on the layout.
    /// </summary>
    public void ExpectEnd(string what)
    {
        if (!AtEnd)
        {
            throw new ProtocolViolationException($"{Remaining} stray bytes after {what}");
        }
    }
}

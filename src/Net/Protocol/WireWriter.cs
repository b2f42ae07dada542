/*
 * Builds messages in a byte array that grows as needed and can be reused. The typed methods
 * reserve their bytes through Take, which advances the length, while PatchUShort overwrites bytes
 * already written and leaves the length as it is. Multi-byte numbers are little-endian, as
 * WireReader expects. Clear starts the next message in the same array, so a span taken earlier
 * must be used or copied before then.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Battlegrid.Net.Protocol;

/// <summary>Growable little-endian buffer that messages are written into.</summary>
public sealed class WireWriter
{
    private byte[] buffer;
    private int length;

    public WireWriter(int capacity = 256)
    {
        buffer = new byte[Math.Max(16, capacity)];
    }

    public int Length => length;
    /// <summary>
    /// The whole array, with unused or stale bytes past Length. Growing replaces the array, so a
    /// reference kept across writes may point to the old one.
    /// </summary>
    public byte[] Buffer => buffer;
    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, length);

    /// <summary>
    /// Keeps the array and its old bytes; the next writes overwrite them.
    /// </summary>
    public void Clear() => length = 0;

    public byte[] ToArray() => buffer.AsSpan(0, length).ToArray();

    /// <summary>Puts a byte at an earlier position (used to fill in a count once it is known).</summary>
    public void PatchUShort(int position, ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(position), value);

    private Span<byte> Take(int count)
    {
        if (length + count > buffer.Length)
        {
            // Doubling keeps repeated small writes cheap, and the second term covers one large
            // write. With 256 bytes of room and 250 used, 20 more give 512, while 1000 more give
            // 1250.
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + count));
        }
        // Taken after the resize, since a span of the old array would lose what is written to it.
        var span = buffer.AsSpan(length, count);
        length += count;
        return span;
    }

    public void Byte(byte value) => Take(1)[0] = value;
    public void Bool(bool value) => Byte(value ? (byte)1 : (byte)0);
    public void UShort(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), value);
    public void Int(int value) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), value);
    public void UInt(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), value);
    public void Long(long value) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), value);
    public void Float(float value) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), value);
    public void Double(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), value);

    public void Vector3(Vector3 value)
    {
        Float(value.X);
        Float(value.Y);
        Float(value.Z);
    }

    public void Quaternion(Quaternion value)
    {
        Float(value.X);
        Float(value.Y);
        Float(value.Z);
        Float(value.W);
    }

    /// <summary>A UTF-8 string with a 16-bit byte count in front.</summary>
    public void String(string value)
    {
        // The prefix counts bytes, not characters: "é" is one character but two bytes.
        // Encoding.UTF8 replaces a lone surrogate, so the reader's strict decoder accepts the
        // result.
        int count = Encoding.UTF8.GetByteCount(value);
        if (count > ushort.MaxValue)
        {
            throw new ArgumentException("string too long for the wire", nameof(value));
        }
        UShort((ushort)count);
        Encoding.UTF8.GetBytes(value, Take(count));
    }

    /// <summary>Bytes with a 16-bit count in front.</summary>
    public void Bytes(ReadOnlySpan<byte> value)
    {
        // A larger length would wrap in the 16-bit prefix and leave the reader out of step.
        if (value.Length > ushort.MaxValue)
        {
            throw new ArgumentException("byte block too long for the wire", nameof(value));
        }
        UShort((ushort)value.Length);
        value.CopyTo(Take(value.Length));
    }

    /// <summary>Bytes with no count (the reader knows the length from elsewhere).</summary>
    public void Raw(ReadOnlySpan<byte> value) => value.CopyTo(Take(value.Length));
}

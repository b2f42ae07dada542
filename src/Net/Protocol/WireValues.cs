/*
 * Writes and reads values whose type is known only at run time, by putting a tag byte before each
 * one. Write picks the tag from the value's type and Read picks the reader call from the tag, so
 * the two switches must stay in step. WriteTable and ReadTable build on them to carry string-keyed
 * tables. The writing side reports unsupported values as ArgumentException, while the reading side
 * reports bad input as ProtocolViolationException and bounds sizes through NetLimits.
 */
using System.Numerics;

namespace Battlegrid.Net.Protocol;

/// <summary>
/// The values that properties, events, call arguments and streams may carry, each with a type byte in
/// front: none, bool, byte, int, long, float, double, string, bytes, a 3-vector, a rotation and a list of ints.
/// </summary>
public static class WireValues
{
    /// <summary>
    /// The tag numbers are part of the wire format. Changing one makes peers that still use the old
    /// number misread the value and what follows it, so such a change belongs with a new
    /// NetProtocol.Version.
    /// </summary>
    private const byte NullTag = 0;
    private const byte BoolTag = 1;
    private const byte ByteTag = 2;
    private const byte IntTag = 3;
    private const byte LongTag = 4;
    private const byte FloatTag = 5;
    private const byte DoubleTag = 6;
    private const byte StringTag = 7;
    private const byte BytesTag = 8;
    private const byte Vector3Tag = 9;
    private const byte QuaternionTag = 10;
    private const byte IntsTag = 11;

    /// <summary>True when <paramref name="value"/> is of a type the wire carries.</summary>
    public static bool IsSupported(object? value) => value is null or bool or byte or int or long or float or double or string or byte[] or Vector3 or Quaternion or int[];

    /// <summary>
    /// The int 5 becomes the bytes 3, 5, 0, 0, 0: the tag, then the little-endian value. A new type
    /// needs a case here, one in Read and an entry in IsSupported.
    /// </summary>
    public static void Write(WireWriter writer, object? value)
    {
        switch (value)
        {
            case null: writer.Byte(NullTag); break;
            case bool b: writer.Byte(BoolTag); writer.Bool(b); break;
            case byte b: writer.Byte(ByteTag); writer.Byte(b); break;
            case int i: writer.Byte(IntTag); writer.Int(i); break;
            case long l: writer.Byte(LongTag); writer.Long(l); break;
            case float f: writer.Byte(FloatTag); writer.Float(f); break;
            case double d: writer.Byte(DoubleTag); writer.Double(d); break;
            case string s: writer.Byte(StringTag); writer.String(s); break;
            case byte[] bytes: writer.Byte(BytesTag); writer.Bytes(bytes); break;
            case Vector3 v: writer.Byte(Vector3Tag); writer.Vector3(v); break;
            case Quaternion q: writer.Byte(QuaternionTag); writer.Quaternion(q); break;
            case int[] ints:
                // The count travels in 16 bits, so 65536 would wrap to 0 if it were cast
                // unchecked. The test comes before the tag, so a refused list leaves nothing in
                // the writer.
                if (ints.Length > ushort.MaxValue)
                {
                    throw new ArgumentException($"a list of {ints.Length} ints is longer than the network carries", nameof(value));
                }
                writer.Byte(IntsTag);
                writer.UShort((ushort)ints.Length);
                foreach (int i in ints)
                {
                    writer.Int(i);
                }
                break;
            default: throw new ArgumentException($"the network does not carry values of type {value.GetType().Name}", nameof(value));
        }
    }

    /// <summary>
    /// Consumes exactly one tagged value. Callers may drop the result and use this just to check a
    /// value and step past it. A null result is a valid value, not a failure.
    /// </summary>
    public static object? Read(WireReader reader, NetLimits limits)
    {
        byte tag = reader.Byte();
        return tag switch
        {
            NullTag => null,
            BoolTag => reader.Bool(),
            ByteTag => reader.Byte(),
            IntTag => reader.Int(),
            LongTag => reader.Long(),
            FloatTag => reader.Float(),
            DoubleTag => reader.Double(),
            StringTag => reader.String(limits.MaxStringValueChars, "text value"),
            BytesTag => reader.Bytes(limits.MaxBytesValue, "byte value"),
            Vector3Tag => reader.Vector3(),
            QuaternionTag => reader.Quaternion(),
            IntsTag => ReadInts(reader, limits),
            _ => throw new ProtocolViolationException($"unknown value type {tag}"),
        };
    }

    /// <summary>A list of ints is bounded like a byte value: at most a quarter as many ints as bytes.</summary>
    public static int MaxInts(NetLimits limits) => limits.MaxBytesValue / 4;

    private static int[] ReadInts(WireReader reader, NetLimits limits)
    {
        // The count is checked before the array is allocated, so a message cannot ask for a large
        // array with a few bytes. With MaxBytesValue 1024 the most is 256 ints.
        int count = reader.Count(MaxInts(limits), "int list");
        var ints = new int[count];
        for (int i = 0; i < count; i++)
        {
            ints[i] = reader.Int();
        }
        return ints;
    }

    /// <summary>A key-to-value table; a key with no value removes that key where it is applied.</summary>
    public static void WriteTable(WireWriter writer, IReadOnlyDictionary<string, object?> table)
    {
        writer.UShort((ushort)table.Count);
        foreach (var (key, value) in table)
        {
            writer.String(key);
            Write(writer, value);
        }
    }

    /// <summary>
    /// Keys compare by ordinal, so "Score" and "score" are two keys. Entries with a null value stay
    /// in the table, because the code that applies it needs them to remove keys.
    /// </summary>
    public static Dictionary<string, object?> ReadTable(WireReader reader, NetLimits limits, int maxEntries, string what)
    {
        int count = reader.Count(maxEntries, what);
        var table = new Dictionary<string, object?>(count, StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string key = reader.String(limits.MaxKeyChars, "key");
            if (key.Length == 0)
            {
                throw new ProtocolViolationException($"an empty key in {what}");
            }
            // The value is read before TryAdd runs. A repeated key is refused rather than letting
            // the later value win, so an accepted table has one meaning whatever the order of its
            // entries.
            if (!table.TryAdd(key, Read(reader, limits)))
            {
                throw new ProtocolViolationException($"key \"{key}\" twice in {what}");
            }
        }
        return table;
    }
}

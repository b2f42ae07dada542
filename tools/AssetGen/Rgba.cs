/*
 * Holds an immutable 8-bit RGBA colour that is parsed from hex text or derived from another
 * colour.
 */
using System.Globalization;

namespace Battlegrid.AssetGen;

public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static Rgba Hex(string hex)
    {
        uint v = uint.Parse(hex.TrimStart('#'), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        // Eight digits carry alpha in the lowest byte; any other length reads as opaque red,
        // green, blue.
        return hex.TrimStart('#').Length == 8
            ? new Rgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new Rgba((byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public byte this[int channel] => channel switch { 0 => R, 1 => G, 2 => B, _ => A };

    public Rgba WithAlpha(byte alpha) => this with { A = alpha };
}

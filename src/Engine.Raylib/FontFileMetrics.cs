using System.Buffers.Binary;

namespace Battlegrid.Engine.Raylib;

/// <summary>
/// The vertical metrics of a TrueType font from its head and hhea tables. Raylib sizes a font by
/// its ascent-to-descent height, while the interface sizes text by the em, so
/// the window converts with <see cref="HeightPerEm"/>.
/// </summary>
internal readonly record struct FontFileMetrics(int UnitsPerEm, int Ascender, int Descender, int LineGap)
{
    /// <summary>Ascent to descent in ems: raylib's size for text of one em.</summary>
    public float HeightPerEm => (float)(Ascender - Descender) / UnitsPerEm;

    /// <summary>Baseline to baseline in ems.</summary>
    public float LineHeightPerEm => (float)(Ascender - Descender + LineGap) / UnitsPerEm;

    public static FontFileMetrics Read(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12)
        {
            throw new FormatException("the font file is too short");
        }
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        int? head = null, hhea = null;
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + i * 16;
            if (record + 16 > font.Length)
            {
                break;
            }
            ReadOnlySpan<byte> tag = font.Slice(record, 4);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(font[(record + 8)..]);
            if (tag.SequenceEqual("head"u8))
            {
                head = offset;
            }
            else if (tag.SequenceEqual("hhea"u8))
            {
                hhea = offset;
            }
        }
        if (head is not int h || hhea is not int v || h + 20 > font.Length || v + 10 > font.Length)
        {
            throw new FormatException("the font has no head or hhea table");
        }
        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(font[(h + 18)..]);
        if (unitsPerEm == 0)
        {
            throw new FormatException("the font's units per em is zero");
        }
        return new FontFileMetrics(
            unitsPerEm,
            BinaryPrimitives.ReadInt16BigEndian(font[(v + 4)..]),
            BinaryPrimitives.ReadInt16BigEndian(font[(v + 6)..]),
            BinaryPrimitives.ReadInt16BigEndian(font[(v + 8)..]));
    }
}

using System.Buffers.Binary;

namespace Battlegrid.Engine;

/// <summary>
/// An image resource (a PNG file). The headless engine knows its file and its size; a window
/// backend turns it into a texture when it is first drawn.
/// </summary>
public sealed class Sprite
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private Sprite(string path, string filePath, int width, int height)
    {
        Path = path;
        FilePath = filePath;
        Width = width;
        Height = height;
    }

    public string Path { get; }

    public string FilePath { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Reads the size from the PNG header; null with a reason when the file is not a PNG image.</summary>
    public static Sprite? FromPngFile(string path, string filePath, out string? problem)
    {
        problem = null;
        byte[] header = new byte[24];
        try
        {
            using FileStream stream = File.OpenRead(filePath);
            if (stream.Read(header, 0, header.Length) < header.Length)
            {
                problem = "the file is too short to be a PNG image";
                return null;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return null;
        }
        if (!header.AsSpan(0, 8).SequenceEqual(PngSignature) || header[12] != (byte)'I' || header[13] != (byte)'H' || header[14] != (byte)'D' || header[15] != (byte)'R')
        {
            problem = "the file is not a PNG image";
            return null;
        }
        int width = BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(16, 4));
        int height = BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(20, 4));
        if (width <= 0 || height <= 0)
        {
            problem = $"the image has an invalid size {width}x{height}";
            return null;
        }
        return new Sprite(path, filePath, width, height);
    }

    public override string ToString() => $"{Path} ({Width}x{Height})";
}

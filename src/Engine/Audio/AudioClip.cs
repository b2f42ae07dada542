using System.Buffers.Binary;

namespace Battlegrid.Engine;

/// <summary>
/// A sound resource: a WAV or OGG Vorbis file. The headless engine reads only its length from the
/// file's headers; a window backend decodes it when it is first played.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string path, string filePath, AudioFormat format, float? length)
    {
        Path = path;
        FilePath = filePath;
        Format = format;
        Length = length;
    }

    public string Path { get; }

    public string FilePath { get; }

    public AudioFormat Format { get; }

    /// <summary>Length in seconds, when the headers tell it.</summary>
    public float? Length { get; }

    /// <summary>Reads a clip's headers; null with a reason when the file is neither a WAV nor an OGG Vorbis sound.</summary>
    public static AudioClip? FromFile(string path, string filePath, out string? problem)
    {
        problem = null;
        byte[] head;
        long size;
        try
        {
            using FileStream stream = File.OpenRead(filePath);
            size = stream.Length;
            head = new byte[(int)Math.Min(size, 64 * 1024)];
            stream.ReadExactly(head);
            if (head.Length >= 4 && head.AsSpan(0, 4).SequenceEqual("RIFF"u8))
            {
                return ReadWav(path, filePath, head, out problem);
            }
            if (head.Length >= 4 && head.AsSpan(0, 4).SequenceEqual("OggS"u8))
            {
                int tailLength = (int)Math.Min(size, 64 * 1024);
                byte[] tail = new byte[tailLength];
                stream.Seek(size - tailLength, SeekOrigin.Begin);
                stream.ReadExactly(tail);
                return ReadOgg(path, filePath, head, tail, out problem);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return null;
        }
        problem = "the file is neither a WAV nor an OGG sound";
        return null;
    }

    private static AudioClip? ReadWav(string path, string filePath, byte[] head, out string? problem)
    {
        problem = null;
        if (head.Length < 12 || !head.AsSpan(8, 4).SequenceEqual("WAVE"u8))
        {
            problem = "the file is a RIFF file but not a WAV sound";
            return null;
        }
        int bytesPerSecond = 0;
        int at = 12;
        while (at + 8 <= head.Length)
        {
            ReadOnlySpan<byte> id = head.AsSpan(at, 4);
            uint chunkSize = BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(at + 4, 4));
            if (id.SequenceEqual("fmt "u8) && at + 20 <= head.Length)
            {
                bytesPerSecond = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(at + 16, 4));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (bytesPerSecond <= 0)
                {
                    problem = "the WAV sound has no format before its samples";
                    return null;
                }
                return new AudioClip(path, filePath, AudioFormat.Wav, (float)(chunkSize / (double)bytesPerSecond));
            }
            at += 8 + (int)Math.Min(chunkSize + (chunkSize & 1), int.MaxValue - 16);
        }
        // The samples start beyond the part read: a valid sound whose length is not known cheaply.
        return bytesPerSecond > 0 ? new AudioClip(path, filePath, AudioFormat.Wav, null) : Fail("the WAV sound has no format chunk", out problem);
    }

    private static AudioClip? ReadOgg(string path, string filePath, byte[] head, byte[] tail, out string? problem)
    {
        problem = null;
        // First page: the Vorbis identification header, with the sample rate at offset 12 of the packet.
        int segments = head.Length > 26 ? head[26] : 0;
        int packet = 27 + segments;
        if (packet + 16 > head.Length || head[packet] != 1 || !head.AsSpan(packet + 1, 6).SequenceEqual("vorbis"u8))
        {
            problem = "the OGG file does not hold a Vorbis sound";
            return null;
        }
        int sampleRate = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(packet + 12, 4));
        // The last page's granule position counts the samples of the whole sound.
        for (int i = tail.Length - 14; i >= 0; i--)
        {
            if (tail[i] == (byte)'O' && tail.AsSpan(i, 4).SequenceEqual("OggS"u8))
            {
                long samples = BinaryPrimitives.ReadInt64LittleEndian(tail.AsSpan(i + 6, 8));
                float? length = sampleRate > 0 && samples > 0 ? (float)(samples / (double)sampleRate) : null;
                return new AudioClip(path, filePath, AudioFormat.Ogg, length);
            }
        }
        return new AudioClip(path, filePath, AudioFormat.Ogg, null);
    }

    private static AudioClip? Fail(string reason, out string? problem)
    {
        problem = reason;
        return null;
    }

    public override string ToString() => Length is float seconds ? $"{Path} ({seconds:0.##} s)" : Path;
}

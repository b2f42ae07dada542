/*
 * Builds a 44-byte header and the samples in memory, then writes them to disk in one call,
 * replacing any existing file.
 */
using System.Text;

namespace Battlegrid.AssetGen;

/// <summary>Writes mono 16-bit PCM WAV files from samples in -1..1.</summary>
public static class WavWriter
{
    public const int SampleRate = 22050;

    public static void Write(string path, float[] samples)
    {
        using var data = new MemoryStream();
        using (var writer = new BinaryWriter(data, Encoding.ASCII, leaveOpen: true))
        {
            writer.Write(Encoding.ASCII.GetBytes("RIFF"));
            // Counts the bytes after this field, so 100 samples give 236.
            writer.Write(36 + samples.Length * 2);
            writer.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
            writer.Write(16);
            writer.Write((short)1);
            writer.Write((short)1);
            writer.Write(SampleRate);
            writer.Write(SampleRate * 2);
            writer.Write((short)2);
            writer.Write((short)16);
            writer.Write(Encoding.ASCII.GetBytes("data"));
            writer.Write(samples.Length * 2);
            foreach (float s in samples)
            {
                // Clamping before the cast makes 1.5 saturate at 32767 instead of wrapping.
                writer.Write((short)Math.Clamp(MathF.Round(s * 32767f), -32768, 32767));
            }
        }
        // GetFullPath gives a bare file name a parent directory; otherwise CreateDirectory would
        // get an empty string and throw.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, data.ToArray());
    }
}

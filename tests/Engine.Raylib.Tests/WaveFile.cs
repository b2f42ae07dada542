/*
 * Writes a sine tone behind a 44-byte PCM header, whose size fields are computed from the sample
 * count before any sample is written.
 */
namespace Battlegrid.Engine.Raylib.Tests;

/// <summary>Writes short 16-bit mono WAV tones for the sound tests.</summary>
internal static class WaveFile
{
    public static void WriteTone(string path, float seconds, int sampleRate = 22050, float frequency = 440f)
    {
        int samples = (int)(seconds * sampleRate);
        using var writer = new BinaryWriter(File.Create(path));
        writer.Write("RIFF"u8);
        // Counts the bytes after this field: 36 of remaining header plus two a sample. For 0.3 s
        // at 22050 Hz that is 6615 samples and 13266.
        writer.Write(36 + samples * 2);
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(sampleRate);
        writer.Write(sampleRate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(samples * 2);
        for (int i = 0; i < samples; i++)
        {
            writer.Write((short)(MathF.Sin(MathF.Tau * frequency * i / sampleRate) * 8000));
        }
    }
}

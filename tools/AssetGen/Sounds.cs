namespace Battlegrid.AssetGen;

/// <summary>Short interface sounds made from tones and noise with fast envelopes.</summary>
public static class Sounds
{
    /// <summary>A dry tick for button presses.</summary>
    public static float[] Click() => Tone(0.045f, t => 1800f - 9000f * t, decay: 90f, volume: 0.5f);

    /// <summary>Two bright notes for coins.</summary>
    public static float[] Coin()
    {
        float[] first = Tone(0.09f, _ => 988f, decay: 18f, volume: 0.45f);
        float[] second = Tone(0.22f, _ => 1319f, decay: 12f, volume: 0.45f);
        return first.Concat(second).ToArray();
    }

    /// <summary>A low soft "nope" for refused actions.</summary>
    public static float[] Refuse() => Tone(0.18f, t => 220f - 120f * t, decay: 14f, volume: 0.5f);

    private static float[] Tone(float seconds, Func<float, float> frequency, float decay, float volume)
    {
        int count = (int)(seconds * WavWriter.SampleRate);
        float[] samples = new float[count];
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)WavWriter.SampleRate;
            phase += 2 * Math.PI * frequency(t) / WavWriter.SampleRate;
            float attack = Math.Min(1f, t / 0.004f);
            samples[i] = (float)Math.Sin(phase) * attack * MathF.Exp(-decay * t) * volume;
        }
        return samples;
    }
}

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

    /// <summary>A sharp rifle crack with a short tail.</summary>
    public static float[] Gunshot() => Mix(Noise(0.18f, decay: 28f, volume: 0.7f, seed: 1, smoothing: 0.2f), Tone(0.06f, t => 900f - 5000f * t, decay: 60f, volume: 0.35f));

    /// <summary>A tank cannon: a deep thump under a long rumble.</summary>
    public static float[] Cannon() => Mix(Noise(0.55f, decay: 7f, volume: 0.5f, seed: 2, smoothing: 0.85f), Tone(0.3f, t => 90f - 120f * t, decay: 10f, volume: 0.6f));

    /// <summary>A missile leaving its tube: a rising hiss.</summary>
    public static float[] MissileLaunch()
    {
        float[] hiss = Noise(0.6f, decay: 3f, volume: 0.5f, seed: 3, smoothing: 0.5f);
        for (int i = 0; i < hiss.Length; i++)
        {
            float t = i / (float)WavWriter.SampleRate;
            hiss[i] *= Math.Min(1f, t / 0.12f);
        }
        return hiss;
    }

    /// <summary>An explosion: a heavy low boom that rolls off.</summary>
    public static float[] Blast() => Mix(Noise(0.9f, decay: 4.5f, volume: 0.8f, seed: 4, smoothing: 0.93f), Tone(0.4f, t => 60f - 40f * t, decay: 6f, volume: 0.5f));

    /// <summary>A bullet striking a body or armour: a short dull knock.</summary>
    public static float[] Hit() => Mix(Noise(0.08f, decay: 45f, volume: 0.5f, seed: 5, smoothing: 0.6f), Tone(0.07f, _ => 260f, decay: 40f, volume: 0.3f));

    /// <summary>A magazine coming out: two metallic clicks.</summary>
    public static float[] Reloading() => Tone(0.04f, _ => 2400f, decay: 80f, volume: 0.4f).Concat(new float[WavWriter.SampleRate / 12]).Concat(Tone(0.05f, _ => 2000f, decay: 70f, volume: 0.4f)).ToArray();

    /// <summary>A bolt closing on a fresh magazine.</summary>
    public static float[] Reloaded() => Mix(Tone(0.08f, _ => 1500f, decay: 45f, volume: 0.45f), Noise(0.05f, decay: 60f, volume: 0.3f, seed: 6, smoothing: 0.1f));

    /// <summary>Debris and wreckage landing: a clattering crunch.</summary>
    public static float[] Debris() => Noise(0.5f, decay: 6f, volume: 0.4f, seed: 7, smoothing: 0.7f);

    /// <summary>
    /// Eight seconds of a quiet battle march that loops seamlessly: a bass drum on the beat, a
    /// snare roll on the off-beats and a low horn line over four bars.
    /// </summary>
    public static float[] MarchLoop()
    {
        const float beat = 0.5f;
        float[] loop = new float[(int)(8f * WavWriter.SampleRate)];
        float[] drum = Tone(0.35f, t => 70f - 50f * t, decay: 9f, volume: 0.5f);
        float[] snare = Noise(0.12f, decay: 30f, volume: 0.22f, seed: 8, smoothing: 0.15f);
        float[] line = [110f, 110f, 130.8f, 110f, 98f, 98f, 82.4f, 98f, 87.3f, 87.3f, 110f, 87.3f, 82.4f, 98f, 110f, 110f];
        for (int b = 0; b < 16; b++)
        {
            int at = (int)(b * beat * WavWriter.SampleRate);
            AddAt(loop, drum, at);
            AddAt(loop, snare, at + (int)(beat * 0.5f * WavWriter.SampleRate));
            float pitch = line[b];
            AddAt(loop, Mix(Tone(beat * 0.95f, _ => pitch, decay: 2.5f, volume: 0.18f), Tone(beat * 0.95f, _ => pitch * 2f, decay: 4f, volume: 0.06f)), at);
        }
        for (int i = 0; i < loop.Length; i++)
        {
            loop[i] = Math.Clamp(loop[i], -1f, 1f);
        }
        return loop;
    }

    private static void AddAt(float[] into, float[] sound, int at)
    {
        for (int i = 0; i < sound.Length; i++)
        {
            into[(at + i) % into.Length] += sound[i];
        }
    }

    private static float[] Noise(float seconds, float decay, float volume, int seed, float smoothing)
    {
        int count = (int)(seconds * WavWriter.SampleRate);
        float[] samples = new float[count];
        var random = new Random(seed);
        float last = 0f;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)WavWriter.SampleRate;
            float white = (float)(random.NextDouble() * 2 - 1);
            last = last * smoothing + white * (1f - smoothing);
            float attack = Math.Min(1f, t / 0.002f);
            samples[i] = last * attack * MathF.Exp(-decay * t) * volume / MathF.Max(0.35f, 1f - smoothing);
        }
        return samples;
    }

    private static float[] Mix(float[] a, float[] b)
    {
        float[] mixed = new float[Math.Max(a.Length, b.Length)];
        for (int i = 0; i < mixed.Length; i++)
        {
            float v = (i < a.Length ? a[i] : 0f) + (i < b.Length ? b[i] : 0f);
            mixed[i] = Math.Clamp(v, -1f, 1f);
        }
        return mixed;
    }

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

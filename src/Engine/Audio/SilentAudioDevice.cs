namespace Battlegrid.Engine;

/// <summary>
/// Plays nothing, but keeps time like a sound card would: a voice lasts as long as its clip (one
/// frame when the length is not known), looping voices until stopped, paused voices wait.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly Dictionary<int, Voice> voices = new();
    private int nextVoice = 1;

    public string Name => "silent";

    public bool IsSilent => true;

    public int VoiceCount => voices.Count;

    public int Play(AudioClip clip, float volume, float pan, bool loop)
    {
        int id = nextVoice++;
        voices[id] = new Voice(clip.Length ?? 0f, loop);
        return id;
    }

    public void Stop(int voice) => voices.Remove(voice);

    public void SetPaused(int voice, bool paused)
    {
        if (voices.TryGetValue(voice, out Voice? v))
        {
            v.Paused = paused;
        }
    }

    public void SetVolumeAndPan(int voice, float volume, float pan)
    {
    }

    public bool IsPlaying(int voice) => voices.ContainsKey(voice);

    public void Update(float seconds)
    {
        List<int>? ended = null;
        foreach ((int id, Voice v) in voices)
        {
            if (v.Paused || v.Loop)
            {
                continue;
            }
            v.Elapsed += seconds;
            if (v.Elapsed >= v.Length)
            {
                (ended ??= new List<int>()).Add(id);
            }
        }
        if (ended is not null)
        {
            foreach (int id in ended)
            {
                voices.Remove(id);
            }
        }
    }

    public void Dispose() => voices.Clear();

    private sealed class Voice(float length, bool loop)
    {
        public float Length { get; } = length;

        public bool Loop { get; } = loop;

        public float Elapsed { get; set; }

        public bool Paused { get; set; }
    }
}

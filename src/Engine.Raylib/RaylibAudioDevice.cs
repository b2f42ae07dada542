/*
 * Keeps two layers of sound: one decoded sound per file path, held until Dispose, and one raylib
 * alias per voice, which shares those samples but plays on its own. Play hands out the id that the
 * other methods look up, and an unknown id is ignored. Update must be called regularly, because
 * that is where loops are restarted and finished voices are released.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Battlegrid.Engine.Raylib;

/// <summary>
/// Plays clips on the sound card through raylib. Each clip is decoded once; every voice is an
/// alias of it, so the same clip can sound several times at once. Looping voices start again when
/// they reach their end.
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice
{
    private readonly Dictionary<string, Sound> sounds = new(StringComparer.Ordinal);
    /// <summary>
    /// Paths that would not decode, so a bad file is logged once and not read again at each Play.
    /// </summary>
    private readonly HashSet<string> failed = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<int> ended = new();
    private readonly EngineLog log;
    /// <summary>
    /// Starts at 1 because Play returns 0 when no voice was started.
    /// </summary>
    private int nextVoice = 1;

    private RaylibAudioDevice(EngineLog log)
    {
        this.log = log;
    }

    public string Name => "sound card";

    public bool IsSilent => false;

    /// <summary>Opens the default sound device; null when the machine has none.</summary>
    public static RaylibAudioDevice? TryOpen(EngineLog log)
    {
        RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady())
        {
            return null;
        }
        return new RaylibAudioDevice(log);
    }

    public int Play(AudioClip clip, float volume, float pan, bool loop)
    {
        if (!sounds.TryGetValue(clip.FilePath, out Sound sound))
        {
            if (failed.Contains(clip.FilePath))
            {
                return 0;
            }
            sound = RL.LoadSound(clip.FilePath);
            if (sound.FrameCount == 0)
            {
                failed.Add(clip.FilePath);
                log.Error($"Sound '{clip.Path}' could not be decoded from {clip.FilePath}");
                return 0;
            }
            sounds[clip.FilePath] = sound;
        }
        Sound alias = RL.LoadSoundAlias(sound);
        // Set before playback starts, so the first samples already have the right level.
        Apply(alias, volume, pan);
        RL.PlaySound(alias);
        int id = nextVoice++;
        voices[id] = new Voice(alias, loop);
        return id;
    }

    public void Stop(int voice)
    {
        // Taking the voice out of the table first makes a second Stop with the same id do nothing,
        // so its alias is unloaded once.
        if (voices.Remove(voice, out Voice? v))
        {
            RL.StopSound(v.Sound);
            RL.UnloadSoundAlias(v.Sound);
        }
    }

    public void SetPaused(int voice, bool paused)
    {
        if (!voices.TryGetValue(voice, out Voice? v) || v.Paused == paused)
        {
            return;
        }
        v.Paused = paused;
        if (paused)
        {
            RL.PauseSound(v.Sound);
        }
        else
        {
            RL.ResumeSound(v.Sound);
        }
    }

    public void SetVolumeAndPan(int voice, float volume, float pan)
    {
        if (voices.TryGetValue(voice, out Voice? v))
        {
            Apply(v.Sound, volume, pan);
        }
    }

    /// <summary>
    /// A paused voice still counts as playing, and a finished one does until the next Update.
    /// </summary>
    public bool IsPlaying(int voice) => voices.ContainsKey(voice);

    public void Update(float seconds)
    {
        ended.Clear();
        foreach ((int id, Voice v) in voices)
        {
            // Raylib reports a paused sound as not playing, so without the Paused test a paused
            // voice would be restarted or dropped here.
            if (v.Paused || RL.IsSoundPlaying(v.Sound))
            {
                continue;
            }
            if (v.Loop)
            {
                RL.PlaySound(v.Sound);
            }
            else
            {
                ended.Add(id);
            }
        }
        foreach (int id in ended)
        {
            Stop(id);
        }
    }

    public void Dispose()
    {
        // Aliases use the samples of their source sound, so they are unloaded before the sounds
        // are.
        foreach (int id in voices.Keys.ToArray())
        {
            Stop(id);
        }
        foreach (Sound sound in sounds.Values)
        {
            RL.UnloadSound(sound);
        }
        sounds.Clear();
        RL.CloseAudioDevice();
    }

    /// <summary>Raylib's pan runs from 0 to 1 with 0.5 in the middle.</summary>
    private static void Apply(Sound sound, float volume, float pan)
    {
        RL.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        // Maps -1..1 onto 0..1: a pan of 0.5 becomes 0.75, and -3 is clamped to -1 and becomes 0.
        RL.SetSoundPan(sound, 0.5f + Math.Clamp(pan, -1f, 1f) * 0.5f);
    }

    private sealed class Voice(Sound sound, bool loop)
    {
        public Sound Sound { get; } = sound;

        public bool Loop { get; } = loop;

        public bool Paused { get; set; }
    }
}

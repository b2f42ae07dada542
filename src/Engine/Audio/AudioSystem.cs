using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// The sounds of one engine: which device plays them, the master volume, the global pause and
/// the voices now playing. Each frame it drops voices that ended and sets the volume and pan of
/// sounds placed in the world from where the active listener stands.
/// </summary>
public sealed class AudioSystem
{
    private readonly GameEngine engine;
    private readonly List<Voice> voices = new();
    private readonly List<AudioListener> listeners = new();
    private bool paused;
    private long activations;

    internal AudioSystem(GameEngine engine)
    {
        this.engine = engine;
    }

    /// <summary>The device sounds play on; silent until a window backend gives its own.</summary>
    public IAudioDevice Device { get; private set; } = new SilentAudioDevice();

    /// <summary>Master volume, 0..1.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>Volume of the music, 0..1, under the master volume.</summary>
    public float MusicVolume { get; set; } = 1f;

    /// <summary>Volume of every sound that is not music (effects and the interface), 0..1, under the master volume.</summary>
    public float EffectsVolume { get; set; } = 1f;

    /// <summary>The volume the player gives a channel, 0..1.</summary>
    public float ChannelVolume(AudioChannel channel) => Math.Clamp(channel == AudioChannel.Music ? MusicVolume : EffectsVolume, 0f, 1f);

    /// <summary>While set, every sound stops where it is (except those that ignore the pause) and sounds started meanwhile wait.</summary>
    public bool Paused
    {
        get => paused;
        set
        {
            if (paused == value)
            {
                return;
            }
            paused = value;
            foreach (Voice voice in voices)
            {
                if (!voice.IgnoresPause)
                {
                    Device.SetPaused(voice.Id, value);
                }
            }
        }
    }

    public int PlayingCount => voices.Count;

    /// <summary>The listener enabled last, or null; without one nothing is quieter for being far away.</summary>
    public AudioListener? ActiveListener
    {
        get
        {
            AudioListener? best = null;
            foreach (AudioListener listener in listeners)
            {
                if (best is null || listener.ActivationOrder > best.ActivationOrder)
                {
                    best = listener;
                }
            }
            return best;
        }
    }

    /// <summary>
    /// Moves playing to another device. Looping sounds start again on the new one (music started
    /// before the window opened goes on); one-shot sounds end. The caller keeps owning both devices.
    /// </summary>
    public void UseDevice(IAudioDevice device)
    {
        Voice[] old = voices.ToArray();
        foreach (Voice voice in old)
        {
            Device.Stop(voice.Id);
        }
        voices.Clear();
        Device = device;
        foreach (Voice voice in old)
        {
            if (voice.Loop)
            {
                int id = Start(voice);
                if (voice.Source is not null)
                {
                    voice.Source.VoiceMoved(voice.OldId, id);
                }
            }
        }
    }

    /// <summary>Plays a clip once at a point in the world, with no source to stop it.</summary>
    public void PlayAtPoint(AudioClip clip, Vector3 position, float volume = 1f, float maxDistance = AudioSource.DefaultMaxDistance)
    {
        var voice = new Voice(null, clip, volume, loop: false, ignoresPause: false) { Position = position, MaxDistance = maxDistance, Spatial = true };
        Start(voice);
    }

    /// <summary>Plays a clip once with no position (interface sounds); it may ignore the pause.</summary>
    public void PlayOnce(AudioClip clip, float volume = 1f, bool ignoresPause = false) =>
        Start(new Voice(null, clip, volume, loop: false, ignoresPause));

    internal int Start(AudioSource source, AudioClip clip, float volumeScale, bool loop) =>
        Start(new Voice(source, clip, volumeScale, loop, source.IgnoresPause));

    internal void StopVoice(int id)
    {
        for (int i = 0; i < voices.Count; i++)
        {
            if (voices[i].Id == id)
            {
                Device.Stop(id);
                voices.RemoveAt(i);
                return;
            }
        }
    }

    internal void StopAll(AudioSource source)
    {
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            if (voices[i].Source == source)
            {
                Device.Stop(voices[i].Id);
                voices.RemoveAt(i);
            }
        }
    }

    internal bool IsPlaying(int id)
    {
        foreach (Voice voice in voices)
        {
            if (voice.Id == id)
            {
                return true;
            }
        }
        return false;
    }

    internal void AddListener(AudioListener listener)
    {
        listener.ActivationOrder = ++activations;
        listeners.Add(listener);
    }

    internal void RemoveListener(AudioListener listener) => listeners.Remove(listener);

    private int Start(Voice voice)
    {
        voice.OldId = voice.Id;
        (float volume, float pan) = Mix(voice);
        int id = Device.Play(voice.Clip, volume, pan, voice.Loop);
        if (id == 0)
        {
            return 0;
        }
        voice.Id = id;
        voice.LastVolume = volume;
        voice.LastPan = pan;
        if (paused && !voice.IgnoresPause)
        {
            Device.SetPaused(id, true);
        }
        voices.Add(voice);
        return id;
    }

    /// <summary>Called by the engine every frame, after the interface's events and before the FrameStarting handlers.</summary>
    internal void Update()
    {
        Device.Update(engine.Time.UnscaledDelta);
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            Voice voice = voices[i];
            if (!Device.IsPlaying(voice.Id))
            {
                voices.RemoveAt(i);
                continue;
            }
            (float volume, float pan) = Mix(voice);
            if (MathF.Abs(volume - voice.LastVolume) > 1e-3f || MathF.Abs(pan - voice.LastPan) > 1e-3f)
            {
                Device.SetVolumeAndPan(voice.Id, volume, pan);
                voice.LastVolume = volume;
                voice.LastPan = pan;
            }
        }
    }

    /// <summary>Volume and pan of a voice now: its own volume, its source's, the master volume, and for sounds in the world the distance and side from the listener.</summary>
    private (float Volume, float Pan) Mix(Voice voice)
    {
        AudioChannel channel = voice.Source?.Channel ?? AudioChannel.Effects;
        float volume = voice.VolumeScale * Math.Clamp(Volume, 0f, 1f) * ChannelVolume(channel);
        bool spatial = voice.Spatial;
        Vector3 position = voice.Position;
        float minDistance = AudioSource.DefaultMinDistance;
        float maxDistance = voice.MaxDistance;
        if (voice.Source is AudioSource source)
        {
            volume *= source.Volume;
            spatial = source.Spatial;
            if (spatial && !source.IsDestroyed)
            {
                position = source.Transform.Position;
            }
            minDistance = source.MinDistance;
            maxDistance = source.MaxDistance;
        }
        float pan = 0f;
        AudioListener? listener = spatial ? ActiveListener : null;
        if (listener is not null)
        {
            Vector3 offset = position - listener.Transform.Position;
            float distance = offset.Length();
            volume *= Attenuation(distance, minDistance, maxDistance);
            if (distance > 1e-4f)
            {
                pan = 0.8f * Vector3.Dot(offset / distance, listener.Transform.Right);
            }
        }
        return (Math.Clamp(volume, 0f, 1f), Math.Clamp(pan, -1f, 1f));
    }

    /// <summary>Full volume up to the near distance, then falling in a straight line to silence at the far distance.</summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance)
    {
        if (distance <= minDistance)
        {
            return 1f;
        }
        if (distance >= maxDistance || maxDistance <= minDistance)
        {
            return 0f;
        }
        return 1f - (distance - minDistance) / (maxDistance - minDistance);
    }

    private sealed class Voice(AudioSource? source, AudioClip clip, float volumeScale, bool loop, bool ignoresPause)
    {
        public int Id { get; set; }

        /// <summary>The id the voice had on the device before, while it moves to another.</summary>
        public int OldId { get; set; }

        public AudioSource? Source { get; } = source;

        public AudioClip Clip { get; } = clip;

        public float VolumeScale { get; } = volumeScale;

        public bool Loop { get; } = loop;

        public bool IgnoresPause { get; } = ignoresPause;

        public bool Spatial { get; init; }

        public Vector3 Position { get; init; }

        public float MaxDistance { get; init; } = AudioSource.DefaultMaxDistance;

        public float LastVolume { get; set; }

        public float LastPan { get; set; }
    }
}

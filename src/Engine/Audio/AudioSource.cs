namespace Battlegrid.Engine;

/// <summary>
/// Plays a clip from its object: once or looped, on demand or as soon as it becomes active, plus
/// any number of overlapping one-shot sounds. Its sounds stop when it stops being active.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public const float DefaultMinDistance = 2f;
    public const float DefaultMaxDistance = 120f;

    private int voice;

    public AudioClip? Clip { get; set; }

    /// <summary>0..1, applied to the clip and to its one-shot sounds, also while they play.</summary>
    public float Volume { get; set; } = 1f;

    public bool Loop { get; set; }

    /// <summary>Whose volume this source's sounds follow besides the master volume: music or effects.</summary>
    public AudioChannel Channel { get; set; }

    /// <summary>Plays the clip whenever the source becomes active.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>Heard from the listener's position: quieter with distance and panned to its side.</summary>
    public bool Spatial { get; set; }

    public float MinDistance { get; set; } = DefaultMinDistance;

    public float MaxDistance { get; set; } = DefaultMaxDistance;

    /// <summary>Keeps playing while the game's audio is paused (interface sounds).</summary>
    public bool IgnoresPause { get; set; }

    /// <summary>True while the clip started by <see cref="Play"/> plays (also while paused).</summary>
    public bool IsPlaying => voice != 0 && Engine.Audio.IsPlaying(voice);

    /// <summary>Starts the clip from its beginning, replacing the one this source played before.</summary>
    public void Play()
    {
        AudioSystem audio = Engine.Audio;
        if (voice != 0)
        {
            audio.StopVoice(voice);
            voice = 0;
        }
        if (Clip is null)
        {
            Engine.Log.Warning($"AudioSource on '{Name}' has no clip to play");
            return;
        }
        if (IsActiveAndEnabled)
        {
            voice = audio.Start(this, Clip, 1f, Loop);
        }
    }

    /// <summary>Plays a clip once over whatever this source plays already.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (IsActiveAndEnabled)
        {
            Engine.Audio.Start(this, clip, volumeScale, loop: false);
        }
    }

    /// <summary>Stops the clip and every one-shot sound of this source.</summary>
    public void Stop()
    {
        Engine.Audio.StopAll(this);
        voice = 0;
    }

    internal void VoiceMoved(int oldVoice, int newVoice)
    {
        if (voice == oldVoice)
        {
            voice = newVoice;
        }
    }

    protected internal override void OnActivated()
    {
        if (PlayOnStart && Clip is not null)
        {
            Play();
        }
    }

    protected internal override void OnDeactivated() => Stop();
}

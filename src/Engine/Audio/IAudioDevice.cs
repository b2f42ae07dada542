namespace Battlegrid.Engine;

/// <summary>
/// Where sounds are played: a window backend's sound card, or the silent device. Voices are
/// numbered from 1; 0 means a sound could not be started. Volumes are 0..1, pan is -1 (left) to
/// 1 (right).
/// </summary>
public interface IAudioDevice : IDisposable
{
    string Name { get; }

    /// <summary>True when nothing is heard (no sound card, or a headless run).</summary>
    bool IsSilent { get; }

    int Play(AudioClip clip, float volume, float pan, bool loop);

    void Stop(int voice);

    void SetPaused(int voice, bool paused);

    void SetVolumeAndPan(int voice, float volume, float pan);

    /// <summary>False once a voice has ended or was stopped; a paused voice is still playing.</summary>
    bool IsPlaying(int voice);

    /// <summary>Called once a frame with the real time since the last call.</summary>
    void Update(float seconds);
}

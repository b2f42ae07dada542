using System.Numerics;
using Xunit;

namespace Battlegrid.Engine.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    private readonly TempFolder folder = new();

    private AudioClip Clip(float seconds, string name = "beep")
    {
        string file = folder.File(name + ".wav");
        WriteWave(file, seconds);
        return AudioClip.FromFile(name, file, out string? problem) ?? throw new InvalidOperationException(problem);
    }

    private static AudioSource AddSource(GameEngine engine, AudioClip clip, Action<AudioSource>? configure = null)
    {
        using (engine.BeginCreation())
        {
            AudioSource source = engine.CreateObject("Speaker").AddComponent<AudioSource>();
            source.Clip = clip;
            configure?.Invoke(source);
            return source;
        }
    }

    [Fact]
    public void A_clip_plays_for_its_length_on_the_silent_device_and_waits_while_paused()
    {
        using var scope = new EngineScope(memoryOnly: true);
        GameEngine engine = scope.Engine;
        AudioSource source = AddSource(engine, Clip(0.5f));
        source.Play();

        scope.Step(15);
        Assert.True(source.IsPlaying);
        engine.Audio.Paused = true;
        scope.Step(120);
        Assert.True(source.IsPlaying, "a paused sound keeps its place");
        engine.Audio.Paused = false;
        scope.Step(16);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, engine.Audio.PlayingCount);
    }

    [Fact]
    public void Play_on_start_loops_until_the_object_goes_inactive_and_one_shots_overlap()
    {
        using var scope = new EngineScope(memoryOnly: true);
        GameEngine engine = scope.Engine;
        AudioClip shot = Clip(0.1f, "shot");
        AudioSource engineHum = AddSource(engine, Clip(0.2f, "hum"), s => { s.Loop = true; s.PlayOnStart = true; });
        engineHum.PlayOneShot(shot);
        engineHum.PlayOneShot(shot);
        Assert.Equal(3, engine.Audio.PlayingCount);

        scope.Step(60);
        Assert.True(engineHum.IsPlaying);
        Assert.Equal(1, engine.Audio.PlayingCount);

        engineHum.Object.SetActive(false);
        Assert.False(engineHum.IsPlaying);
        Assert.Equal(0, engine.Audio.PlayingCount);
        engineHum.Object.SetActive(true);
        Assert.True(engineHum.IsPlaying);
    }

    [Fact]
    public void Sounds_that_ignore_the_pause_go_on_while_the_game_is_paused()
    {
        using var scope = new EngineScope(memoryOnly: true);
        GameEngine engine = scope.Engine;
        engine.Audio.Paused = true;
        AudioSource click = AddSource(engine, Clip(0.1f, "click"), s => s.IgnoresPause = true);
        AudioSource battle = AddSource(engine, Clip(0.1f, "battle"));
        click.Play();
        battle.Play();

        scope.Step(30);

        Assert.False(click.IsPlaying);
        Assert.True(battle.IsPlaying);
    }

    [Fact]
    public void Looping_sounds_move_to_a_new_device_and_one_shots_end()
    {
        using var scope = new EngineScope(memoryOnly: true);
        GameEngine engine = scope.Engine;
        AudioSource music = AddSource(engine, Clip(1f, "music"), s => s.Loop = true);
        music.Play();
        music.PlayOneShot(Clip(1f, "shot"));
        var card = new SilentAudioDevice();

        engine.Audio.UseDevice(card);

        Assert.Same(card, engine.Audio.Device);
        Assert.Equal(1, card.VoiceCount);
        Assert.True(music.IsPlaying);
        music.Stop();
        Assert.Equal(0, card.VoiceCount);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(61f, 0.5f)]
    [InlineData(120f, 0f)]
    [InlineData(500f, 0f)]
    public void Spatial_sounds_fade_with_distance_from_the_listener(float distance, float expected)
    {
        Assert.Equal(expected, AudioSystem.Attenuation(distance, AudioSource.DefaultMinDistance, AudioSource.DefaultMaxDistance), 3);
    }

    [Fact]
    public void A_spatial_sound_is_quieter_and_to_the_side_where_it_stands()
    {
        using var scope = new EngineScope(memoryOnly: true);
        GameEngine engine = scope.Engine;
        var device = new RecordingDevice();
        engine.Audio.UseDevice(device);
        using (engine.BeginCreation())
        {
            engine.CreateObject("Ears").AddComponent<AudioListener>();
        }
        AudioSource gun = AddSource(engine, Clip(1f), s => s.Spatial = true);
        gun.Transform.Position = new Vector3(61f, 0, 0);

        gun.Play();

        Assert.Equal(0.5f, device.Volume, 3);
        Assert.True(device.Pan > 0.5f, $"a sound on the listener's right pans right, got {device.Pan}");
    }

    [Theory]
    [InlineData(AudioChannel.Music, 0.8f, 0.5f, 0.25f, 0.4f)]
    [InlineData(AudioChannel.Effects, 0.8f, 0.5f, 0.25f, 0.2f)]
    [InlineData(AudioChannel.Music, 0f, 1f, 1f, 0f)]
    public void The_master_and_channel_volumes_reach_the_device_also_while_a_sound_plays(AudioChannel channel, float master, float music, float effects, float expected)
    {
        using var scope = new EngineScope(memoryOnly: true);
        GameEngine engine = scope.Engine;
        var device = new RecordingDevice();
        engine.Audio.UseDevice(device);
        AudioSource loop = AddSource(engine, Clip(1f), s =>
        {
            s.Loop = true;
            s.Channel = channel;
        });
        loop.Play();
        Assert.Equal(1f, device.Volume, 3);

        engine.Audio.Volume = master;
        engine.Audio.MusicVolume = music;
        engine.Audio.EffectsVolume = effects;
        scope.Step(1);

        Assert.Equal(expected, device.Volume, 3);
    }

    [Theory]
    [InlineData("RIFF", "the file is a RIFF file but not a WAV sound")]
    [InlineData("ID3x", "neither a WAV nor an OGG")]
    public void Files_that_are_not_sounds_are_refused_with_a_reason(string start, string reason)
    {
        string file = folder.File("bad.wav");
        File.WriteAllBytes(file, System.Text.Encoding.ASCII.GetBytes(start + new string('x', 40)));
        Assert.Null(AudioClip.FromFile("bad", file, out string? problem));
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void A_wav_clip_knows_its_length_and_the_store_caches_it_and_names_missing_files()
    {
        WriteWave(folder.File("Sounds/click.wav"), 0.25f);
        using var scope = new EngineScope(memoryOnly: true, resourceRoot: folder.Path);
        AudioClip? clip = scope.Engine.Resources.LoadAudioClip("Sounds/click");

        Assert.NotNull(clip);
        Assert.Equal(0.25f, clip.Length!.Value, 3);
        Assert.Same(clip, scope.Engine.Resources.LoadAudioClip("Sounds/click"));

        scope.ErrorsExpected = true;
        Assert.Null(scope.Engine.Resources.LoadAudioClip("Sounds/missing"));
        Assert.Contains(scope.Errors(), e => e.Contains("Sounds/missing") && e.Contains("missing.ogg"));
    }

    public void Dispose() => folder.Dispose();

    internal static void WriteWave(string path, float seconds, int sampleRate = 8000)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        int samples = (int)(seconds * sampleRate);
        using var writer = new BinaryWriter(File.Create(path));
        writer.Write("RIFF"u8);
        writer.Write(36 + samples * 2);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(sampleRate);
        writer.Write(sampleRate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(samples * 2);
        writer.Write(new byte[samples * 2]);
    }

    /// <summary>Remembers the volume and pan of the last sound started.</summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        private readonly SilentAudioDevice inner = new();

        public float Volume { get; private set; }

        public float Pan { get; private set; }

        public string Name => "recording";

        public bool IsSilent => true;

        public int Play(AudioClip clip, float volume, float pan, bool loop)
        {
            Volume = volume;
            Pan = pan;
            return inner.Play(clip, volume, pan, loop);
        }

        public void Stop(int voice) => inner.Stop(voice);

        public void SetPaused(int voice, bool paused) => inner.SetPaused(voice, paused);

        public void SetVolumeAndPan(int voice, float volume, float pan)
        {
            Volume = volume;
            Pan = pan;
        }

        public bool IsPlaying(int voice) => inner.IsPlaying(voice);

        public void Update(float seconds) => inner.Update(seconds);

        public void Dispose() => inner.Dispose();
    }
}

/*
 * Drives the settings screen with simulated clicks and slider presses, then checks the effect on
 * the running engine and on what was saved. `OpenMenu` brings up the main menu, `WidgetClicks` and
 * `SetSlider` operate the widgets, and `Text` reads the labels back. Persistence is tested by
 * building a second engine on the same data folder and calling `GameSettings.ApplySaved` on it.
 * `LastVolumeDevice` stands in for the audio output, so the loudness that reaches the device can
 * be measured.
 */
using System.Numerics;
using Battlegrid.Engine;
using Battlegrid.Game.Tests.Frontend;

namespace Battlegrid.Game.Tests.Settings;

/// <summary>The settings screen: what it changes is in force at once, kept in preferences.json, and back after a restart.</summary>
public sealed class SettingsTests : IDisposable
{
    private readonly GameTestContext context = new(withScenes: true);

    public void Dispose() => context.Dispose();

    private GameEngine Engine => context.Engine;

    /// <summary>
    /// The overlay is created before the menu scene loads, and one step is run so that the menu's
    /// widgets can be found and clicked afterwards.
    /// </summary>
    private void OpenMenu()
    {
        GameStartup.InitializeGame(Engine);
        PlatformOverlay.Create(Engine);
        Engine.Scenes.Load((int)Scenes.MainMenu);
        Engine.Step(1f / 60f);
    }

    /// <summary>Presses the left button at a fraction of a slider's width and lets go.</summary>
    private void SetSlider(string name, float fraction)
    {
        UiMapEntry slider = WidgetClicks.Find(Engine, name) ?? throw new InvalidOperationException($"no {name}");
        Assert.True(slider.Reachable, $"{name} cannot be reached");
        // Maps the fraction onto the slider's rectangle: 0.25 on a slider 200 wide starting at x =
        // 100 presses at x = 150, halfway up its height.
        var at = new Vector2(slider.Rect.X + slider.Rect.Width * fraction, slider.Rect.Center.Y);
        InputState input = Engine.Input;
        // Press and release go into separate input frames with a step after each, so the interface
        // sees a button going down and later coming up. The last `BeginFrame` starts a fresh input
        // frame, so the release is not left over for whatever the test does next.
        input.BeginFrame();
        input.MouseMove(at);
        input.MouseDown(MouseButton.Left, at);
        Engine.Step(1f / 60f);
        input.BeginFrame();
        input.MouseUp(MouseButton.Left, at);
        Engine.Step(1f / 60f);
        input.BeginFrame();
    }

    [Fact]
    public void Settings_changed_on_the_screen_are_in_force_at_once_and_after_a_restart()
    {
        OpenMenu();
        var device = new LastVolumeDevice();
        // The device is swapped in before the music starts, so that the volume passed to `Play` is
        // recorded as well as later changes.
        Engine.Audio.UseDevice(device);
        AudioClip music = Engine.Resources.LoadAudioClip(MissionScreen.MusicLoop)!;
        AudioSource loop;
        using (Engine.BeginCreation())
        {
            loop = Engine.CreateObject("Music").AddComponent<AudioSource>();
            (loop.Clip, loop.Loop, loop.Channel) = (music, true, AudioChannel.Music);
        }
        loop.Play();
        Engine.Step(1f / 60f);
        // Full volume before any slider moves; without this baseline the later drop could not be
        // credited to the sliders.
        Assert.Equal(1f, device.Volume, 3);

        WidgetClicks.Click(Engine, "SettingsButton");
        SetSlider("MasterVolumeSlider", 0.5f);
        SetSlider("MusicVolumeSlider", 0.25f);
        WidgetClicks.Click(Engine, "FullscreenButton");
        WidgetClicks.Click(Engine, "SizeNextButton");
        WidgetClicks.Click(Engine, "DensityPreviousButton");
        SetSlider("PictureSlider", 0.4f);
        WidgetClicks.Click(Engine, "TouchControlsButton");

        // In force at once: the music playing now is as loud as master × music says.
        Assert.Equal(0.5f * 0.25f, device.Volume, 2);
        // Full screen was clicked first and a size afterwards, yet the final request is windowed:
        // choosing a size leaves full screen. The other full screen test shows that the first
        // click alone does ask for it.
        Assert.Equal(new WindowRequest(false, 1600, 900), Engine.Display.Window.Requested);
        Assert.Equal(0.6f, Engine.Rendering.EffectsDensity, 3);
        Assert.Equal("1600 × 900", Text("SizeValue"));
        Assert.Equal("Medium", Text("DensityValue"));
        Assert.Equal("60 m", Text("PictureValue"));
        Assert.Equal("50%", Text("MasterVolumeValue"));

        // A restart: a new engine on the same data folder reads and applies what was kept.
        using var restarted = new GameEngine(new EngineOptions { DataFolder = context.DataFolder, ResourceRoot = Path.Combine(AppContext.BaseDirectory, "data") });
        // The first engine is still alive here, so the settings must already be on disk from the
        // moment they were changed, not from a shutdown.
        GameSettings read = GameSettings.ApplySaved(restarted);

        // The whole value is compared at once and without tolerance, so the sliders must have
        // stored exactly 0.5 and 0.25. A setting not listed here is expected to hold its default.
        Assert.Equal(new GameSettings
        {
            MasterVolume = 0.5f,
            MusicVolume = 0.25f,
            EffectsVolume = 1f,
            Fullscreen = false,
            WindowWidth = 1600,
            WindowHeight = 900,
            EffectsDensity = 0.6f,
            ImpostorDistance = 60f,
            TouchControls = true,
        }, read);
        // `ApplySaved` must also push the values into the new engine, not just return them, so the
        // engine's own state is checked separately from here on.
        Assert.Equal((0.5f, 0.25f, 1f), (restarted.Audio.Volume, restarted.Audio.MusicVolume, restarted.Audio.EffectsVolume));
        Assert.Equal(new WindowRequest(false, 1600, 900), restarted.Display.Window.Requested);
        Assert.Equal(0.6f, restarted.Rendering.EffectsDensity, 3);
        Assert.Equal(1, restarted.Preferences.GetInt(GameSettings.TouchControlsKey));
    }

    [Fact]
    public void The_full_screen_choice_is_asked_of_the_window_and_the_window_button_brings_the_size_back()
    {
        OpenMenu();
        WidgetClicks.Click(Engine, "SettingsButton");

        WidgetClicks.Click(Engine, "FullscreenButton");
        // The window size travels along in the full screen request, which is how the window button
        // below can return to 1280 × 720.
        Assert.Equal(new WindowRequest(true, 1280, 720), Engine.Display.Window.Requested);

        WidgetClicks.Click(Engine, "WindowModeButton");
        Assert.Equal(new WindowRequest(false, 1280, 720), Engine.Display.Window.Requested);

        WidgetClicks.Click(Engine, "SettingsCloseButton");
        // A closed panel may have its button removed or merely out of reach; the fallback to false
        // accepts both.
        Assert.False(WidgetClicks.Find(Engine, "SettingsCloseButton")?.Reachable ?? false);
    }

    [Fact]
    public void Values_out_of_range_in_an_edited_preferences_file_are_brought_into_range()
    {
        // The file is written before the second engine is built, so that engine starts from the
        // edited values.
        File.WriteAllText(Path.Combine(context.DataFolder, Preferences.FileName), """
            {"MasterVolume": 7, "MusicVolume": -1, "WindowWidth": 12, "WindowHeight": 99999, "EffectsDensity": 0, "ImpostorDistance": 5000, "TouchControls": "yes"}
            """);
        using var engine = new GameEngine(new EngineOptions { DataFolder = context.DataFolder, ResourceRoot = Path.Combine(AppContext.BaseDirectory, "data") });

        GameSettings read = GameSettings.ApplySaved(engine);

        // Numbers are clamped to the nearest limit: 7 becomes 1 and -1 becomes 0, and below a
        // width of 12 becomes the minimum and a height of 99999 the maximum.
        Assert.Equal((1f, 0f), (read.MasterVolume, read.MusicVolume));
        Assert.Equal((WindowRequest.MinWidth, WindowRequest.MaxSide), (read.WindowWidth, read.WindowHeight));
        Assert.Equal(RenderWorld.MinEffectsDensity, read.EffectsDensity);
        Assert.Equal(GameSettings.MaxImpostorDistance, read.ImpostorDistance);
        // The text "yes" is of the wrong type for this setting, and reads as off rather than
        // failing the load.
        Assert.False(read.TouchControls);
    }

    [Fact]
    public void The_pause_menu_opens_the_settings_over_the_battle()
    {
        GameStartup.InitializeGame(Engine);
        GameManager game = GameManager.Instance;
        // Empty lists rather than null give the battle scene two armies without units, which is
        // enough to reach the pause menu.
        game.TeamA = [];
        game.TeamB = [];
        Engine.Scenes.Load(nameof(Scenes.GamePlay));
        Engine.Step(1f / 60f);
        WidgetClicks.Click(Engine, "PauseButton");
        WidgetClicks.Click(Engine, "SettingsButton");

        SetSlider("EffectsVolumeSlider", 0.1f);

        Assert.Equal(0.1f, Engine.Audio.EffectsVolume, 2);
        Assert.Equal(0.1f, Engine.Preferences.GetFloat(GameSettings.EffectsVolumeKey), 2);
    }

    /// <summary>
    /// Gives null when the object or its text component is missing, so a comparison with the
    /// expected label fails instead of throwing.
    /// </summary>
    private string? Text(string name) => Engine.FindByName(name)?.GetComponent<UiText>()?.Text;

    /// <summary>Remembers the volume the looping sound (the music) was started or set to.</summary>
    private sealed class LastVolumeDevice : IAudioDevice
    {
        /// <summary>
        /// Does the voice bookkeeping, so that handles and playing state behave as with a real
        /// silent device while this class just notes volumes.
        /// </summary>
        private readonly SilentAudioDevice inner = new();
        private int loopVoice;

        public float Volume { get; private set; }

        public string Name => "last volume";

        public bool IsSilent => true;

        public int Play(AudioClip clip, float volume, float pan, bool loop)
        {
            int voice = inner.Play(clip, volume, pan, loop);
            // One-shot sounds such as button clicks pass through unrecorded; otherwise they would
            // overwrite the music's volume.
            if (loop)
            {
                (loopVoice, Volume) = (voice, volume);
            }
            return voice;
        }

        public void Stop(int voice) => inner.Stop(voice);

        public void SetPaused(int voice, bool paused) => inner.SetPaused(voice, paused);

        public void SetVolumeAndPan(int voice, float volume, float pan)
        {
            // Compares with the voice returned when the loop started, so a change to another voice
            // leaves the recorded music volume alone.
            if (voice == loopVoice)
            {
                Volume = volume;
            }
        }

        public bool IsPlaying(int voice) => inner.IsPlaying(voice);

        public void Update(float seconds) => inner.Update(seconds);

        public void Dispose() => inner.Dispose();
    }
}

using System.Globalization;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The player's settings, kept in the data folder's preferences.json: the master, music and effects
/// volumes, the window (a size or the whole screen), the effects density, the distance past which
/// units are drawn as pictures, the on-screen sticks, and whether a battle in the window runs on every core. Read when the game starts and applied at
/// once whenever one changes; a value out of range (an edited file) is brought back into range.
/// </summary>
public sealed record GameSettings
{
    public const string MasterVolumeKey = "MasterVolume";
    public const string MusicVolumeKey = "MusicVolume";
    public const string EffectsVolumeKey = "EffectsVolume";
    public const string FullscreenKey = "Fullscreen";
    public const string WindowWidthKey = "WindowWidth";
    public const string WindowHeightKey = "WindowHeight";
    public const string EffectsDensityKey = "EffectsDensity";
    public const string ImpostorDistanceKey = "ImpostorDistance";
    public const string TouchControlsKey = "TouchControls";
    public const string BattleThreadsKey = "BattleThreads";

    /// <summary>The distance past which units are drawn as pictures when nothing else is set, in metres.</summary>
    public const float DefaultImpostorDistance = 45f;

    /// <summary>The farthest picture distance the settings offer; 0 draws every unit as meshes.</summary>
    public const float MaxImpostorDistance = 150f;

    /// <summary>The window sizes the settings offer.</summary>
    public static readonly (int Width, int Height)[] WindowSizes = [(800, 600), (1024, 768), (1280, 720), (1600, 900), (1920, 1080)];

    /// <summary>The effects densities the settings offer, by name.</summary>
    public static readonly (string Name, float Density)[] Densities = [("Low", 0.3f), ("Medium", 0.6f), ("High", 1f)];

    public float MasterVolume { get; init; } = 1f;

    public float MusicVolume { get; init; } = 0.8f;

    public float EffectsVolume { get; init; } = 1f;

    public bool Fullscreen { get; init; }

    public int WindowWidth { get; init; } = Display.ReferenceWidth;

    public int WindowHeight { get; init; } = Display.ReferenceHeight;

    public float EffectsDensity { get; init; } = 1f;

    public float ImpostorDistance { get; init; } = DefaultImpostorDistance;

    public bool TouchControls { get; init; }

    /// <summary>Whether a battle's step runs on every core (on by default); menus always run on one thread.</summary>
    public bool BattleThreads { get; init; } = true;

    /// <summary>The settings kept in the engine's preferences; what is missing takes its default.</summary>
    public static GameSettings Read(Preferences preferences)
    {
        var defaults = new GameSettings();
        return new GameSettings
        {
            MasterVolume = preferences.GetFloat(MasterVolumeKey, defaults.MasterVolume),
            MusicVolume = preferences.GetFloat(MusicVolumeKey, defaults.MusicVolume),
            EffectsVolume = preferences.GetFloat(EffectsVolumeKey, defaults.EffectsVolume),
            Fullscreen = preferences.GetInt(FullscreenKey, defaults.Fullscreen ? 1 : 0) != 0,
            WindowWidth = preferences.GetInt(WindowWidthKey, defaults.WindowWidth),
            WindowHeight = preferences.GetInt(WindowHeightKey, defaults.WindowHeight),
            EffectsDensity = preferences.GetFloat(EffectsDensityKey, defaults.EffectsDensity),
            ImpostorDistance = preferences.GetFloat(ImpostorDistanceKey, defaults.ImpostorDistance),
            TouchControls = preferences.GetInt(TouchControlsKey, 0) != 0,
            BattleThreads = preferences.GetInt(BattleThreadsKey, defaults.BattleThreads ? 1 : 0) != 0,
        }.Checked();
    }

    /// <summary>The same settings with every value in its range (volumes 0..1, a window the size a screen can hold, …).</summary>
    public GameSettings Checked()
    {
        var window = new WindowRequest(Fullscreen, WindowWidth, WindowHeight).Clamped();
        return this with
        {
            MasterVolume = Unit(MasterVolume),
            MusicVolume = Unit(MusicVolume),
            EffectsVolume = Unit(EffectsVolume),
            WindowWidth = window.Width,
            WindowHeight = window.Height,
            EffectsDensity = float.IsFinite(EffectsDensity) ? Math.Clamp(EffectsDensity, RenderWorld.MinEffectsDensity, 1f) : 1f,
            ImpostorDistance = float.IsFinite(ImpostorDistance) ? Math.Clamp(ImpostorDistance, 0f, MaxImpostorDistance) : DefaultImpostorDistance,
        };
    }

    /// <summary>Keeps the settings in the engine's preferences (the file is written at once).</summary>
    public void Write(Preferences preferences)
    {
        preferences.SetFloat(MasterVolumeKey, MasterVolume);
        preferences.SetFloat(MusicVolumeKey, MusicVolume);
        preferences.SetFloat(EffectsVolumeKey, EffectsVolume);
        preferences.SetInt(FullscreenKey, Fullscreen ? 1 : 0);
        preferences.SetInt(WindowWidthKey, WindowWidth);
        preferences.SetInt(WindowHeightKey, WindowHeight);
        preferences.SetFloat(EffectsDensityKey, EffectsDensity);
        preferences.SetFloat(ImpostorDistanceKey, ImpostorDistance);
        preferences.SetInt(TouchControlsKey, TouchControls ? 1 : 0);
        preferences.SetInt(BattleThreadsKey, BattleThreads ? 1 : 0);
    }

    /// <summary>
    /// Puts the settings in force: the volumes on the engine's audio, the window through the
    /// engine's window control, the effects density and (while a window draws) the picture distance
    /// on its rendering, and the battle's threads where the engine follows the scenes
    /// (<see cref="BattleWorkers"/>). The on-screen sticks read <see cref="TouchControlsKey"/> themselves.
    /// </summary>
    public void Apply(GameEngine engine)
    {
        engine.Audio.Volume = MasterVolume;
        engine.Audio.MusicVolume = MusicVolume;
        engine.Audio.EffectsVolume = EffectsVolume;
        var window = new WindowRequest(Fullscreen, WindowWidth, WindowHeight);
        if (engine.Display.Window.Requested != window)
        {
            engine.Display.Window.Apply(window);
        }
        engine.Rendering.EffectsDensity = EffectsDensity;
        if (engine.Display.HasWindow)
        {
            engine.Rendering.ImpostorDistance = ImpostorDistance;
        }
        BattleWorkers.Refresh(engine);
    }

    /// <summary>Reads the kept settings and puts them in force; called when the game starts.</summary>
    public static GameSettings ApplySaved(GameEngine engine)
    {
        GameSettings settings = Read(engine.Preferences);
        settings.Apply(engine);
        engine.Log.Info("Settings: " + settings.Describe());
        return settings;
    }

    /// <summary>Changes the settings: keeps them, puts them in force and logs the change.</summary>
    public static GameSettings Change(GameEngine engine, GameSettings next)
    {
        GameSettings settings = next.Checked();
        settings.Write(engine.Preferences);
        settings.Apply(engine);
        engine.Log.Info("Settings changed: " + settings.Describe());
        return settings;
    }

    /// <summary>The settings in one line for the log.</summary>
    public string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"volume {Percent(MasterVolume)} (music {Percent(MusicVolume)}, effects {Percent(EffectsVolume)}), {(Fullscreen ? "full screen" : $"window {WindowWidth}×{WindowHeight}")}, effects {DensityName(EffectsDensity)}, pictures past {(ImpostorDistance > 0f ? $"{ImpostorDistance:0} m" : "never")}, touch controls {(TouchControls ? "on" : "off")}, battles on {(BattleThreads ? "every core" : "one thread")}");

    /// <summary>The name of the offered density nearest to a value.</summary>
    public static string DensityName(float density) => Densities.MinBy(d => MathF.Abs(d.Density - density)).Name;

    private static string Percent(float value) => string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(value * 100f):0}%");

    private static float Unit(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
}

/*
 * Builds and drives a dialog whose whole state is one immutable GameSettings record, Current.
 * Build creates the controls and leaves the dialog hidden; Open finds it by name on the canvas,
 * and showing it reloads Current from the preferences before it becomes active. Each control's
 * handler passes a changed copy of Current to Change, which checks it, hands it to
 * GameSettings.Change only if it differs, and then calls Refresh. Refresh runs the other way, from
 * the record to the controls, and raises no slider events, so the two directions do not loop.
 */
using System.Globalization;
using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The settings screen, an opaque dialog over the screen that opens it (the main menu, the battle's
/// pause menu): the three volumes, the window, the effects, the distance past which units are drawn
/// as pictures, the on-screen sticks and whether battles run on every core. Every change is kept and
/// put in force at once.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    /// <summary>
    /// Build gives this name to the backdrop that carries the component, and Open looks the same
    /// name up among the canvas's children; with no such child, Open does nothing.
    /// </summary>
    public const string DialogName = "SettingsPanel";

    /// <summary>
    /// The controls are filled in by Build. Refresh skips a control that is null, so a panel with
    /// only some of them still works.
    /// </summary>
    public UiSlider? MasterSlider;
    public UiSlider? MusicSlider;
    public UiSlider? EffectsSlider;
    public UiText? MasterValue;
    public UiText? MusicValue;
    public UiText? EffectsValue;
    public UiButton? WindowButton;
    public UiButton? FullscreenButton;
    public UiText? SizeValue;
    public UiText? DensityValue;
    public UiSlider? PictureSlider;
    public UiText? PictureValue;
    public UiButton? TouchButton;
    public UiButton? ThreadsButton;

    private static readonly Color Chosen = GameLook.Gold;

    /// <summary>The settings as the screen shows them.</summary>
    public GameSettings Current { get; private set; } = new();

    /// <summary>Opens the screen showing the settings in force.</summary>
    public void Show()
    {
        // Read afresh on each opening, because the preferences may have changed since Current was
        // last set. The controls are filled before the dialog is activated, so it does not appear
        // with old values.
        Current = GameSettings.Read(Engine.Preferences);
        Refresh();
        Object.SetActive(true);
    }

    /// <summary>
    /// Nothing is saved or undone here: Change has already written each change.
    /// </summary>
    public void Hide() => Object.SetActive(false);

    /// <summary>Opens the settings screen built on this canvas.</summary>
    public static void Open(Behaviour canvas) => canvas.Transform.Find(DialogName)?.Object.GetComponent<SettingsPanel>()?.Show();

    /// <summary>Keeps a change, puts it in force and shows it.</summary>
    public void Change(GameSettings next)
    {
        GameSettings before = Current;
        // Checked before the comparison, so an out-of-range value that is clamped back to the
        // present one counts as no change: with the distance at 150, a request for 200 becomes 150
        // and nothing is written.
        Current = next.Checked();
        // Records compare by value, so an equal copy skips the write to preferences, the
        // re-applying and the log line.
        if (Current != before)
        {
            GameSettings.Change(Engine, Current);
        }
        // Runs even when nothing changed, so that a control showing a rejected value is set back
        // to Current.
        Refresh();
    }

    /// <summary>The next (or, with a step of -1, the previous) window size offered.</summary>
    public void StepSize(int step)
    {
        (int Width, int Height)[] sizes = GameSettings.WindowSizes;
        // Both sides must match an offered size; a size from an edited file gives -1.
        int at = Array.FindIndex(sizes, s => s.Width == Current.WindowWidth && s.Height == Current.WindowHeight);
        // An unlisted size goes to the entry of the reference width, whatever the step, so
        // WindowSizes must keep such an entry. Otherwise the index wraps: with 5 sizes, a step of
        // 1 from index 4 gives (4 + 1 + 5) % 5 = 0, and -1 from index 0 gives 4. Adding the length
        // keeps the remainder from going negative.
        at = at < 0 ? Array.FindIndex(sizes, s => s.Width == Display.ReferenceWidth) : (at + step + sizes.Length) % sizes.Length;
        // Choosing a size also leaves full screen.
        Change(Current with { Fullscreen = false, WindowWidth = sizes[at].Width, WindowHeight = sizes[at].Height });
    }

    /// <summary>The next (or previous) effects density offered.</summary>
    public void StepDensity(int step)
    {
        var densities = GameSettings.Densities;
        // Matching by the nearest name always finds an entry, even for a density not on offer: 0.5
        // counts as Medium (index 1), so a step of 1 goes to High.
        int at = Array.FindIndex(densities, d => d.Name == GameSettings.DensityName(Current.EffectsDensity));
        at = (at + step + densities.Length) % densities.Length;
        Change(Current with { EffectsDensity = densities[at].Density });
    }

    private void Refresh()
    {
        GameSettings s = Current;
        Show(MasterSlider, MasterValue, s.MasterVolume);
        Show(MusicSlider, MusicValue, s.MusicVolume);
        Show(EffectsSlider, EffectsValue, s.EffectsVolume);
        Mark(WindowButton, !s.Fullscreen);
        Mark(FullscreenButton, s.Fullscreen);
        if (SizeValue is not null)
        {
            SizeValue.Text = string.Create(CultureInfo.InvariantCulture, $"{s.WindowWidth} × {s.WindowHeight}");
        }
        if (DensityValue is not null)
        {
            DensityValue.Text = GameSettings.DensityName(s.EffectsDensity);
        }
        PictureSlider?.SetValueWithoutNotify(s.ImpostorDistance);
        if (PictureValue is not null)
        {
            PictureValue.Text = s.ImpostorDistance > 0f ? string.Create(CultureInfo.InvariantCulture, $"{s.ImpostorDistance:0} m") : "Never";
        }
        // The caption is a child named "Label"; if it is not found, the text is left alone and
        // only the border below changes.
        if (TouchButton?.Object.Transform.Find("Label")?.Object.GetComponent<UiText>() is UiText touch)
        {
            touch.Text = s.TouchControls ? "On" : "Off";
        }
        Mark(TouchButton, s.TouchControls);
        if (ThreadsButton?.Object.Transform.Find("Label")?.Object.GetComponent<UiText>() is UiText threads)
        {
            threads.Text = s.BattleThreads ? "Every core" : "One";
        }
        Mark(ThreadsButton, s.BattleThreads);
    }

    /// <summary>
    /// Turns a 0..1 volume into the slider's 0..100. Setting it without notifying matters: a stored
    /// 0.456 shows as 46, and an event would send 0.46 back through Change and overwrite the stored
    /// value just by opening the dialog.
    /// </summary>
    private static void Show(UiSlider? slider, UiText? value, float volume)
    {
        slider?.SetValueWithoutNotify(MathF.Round(volume * 100f));
        if (value is not null)
        {
            value.Text = string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(volume * 100f):0}%");
        }
    }

    private static void Mark(UiButton? button, bool chosen)
    {
        if (button?.GetComponent<UiImage>() is UiImage face)
        {
            face.BorderColor = chosen ? Chosen : GameLook.PanelBorder;
            face.BorderWidth = chosen ? 3 : 1;
        }
    }

    /// <summary>Builds the screen, hidden, on a canvas; <paramref name="closed"/> runs when it is closed.</summary>
    public static SettingsPanel Build(Behaviour canvas, Action? closed = null)
    {
        using (canvas.Engine.BeginCreation())
        {
            // The backdrop is opaque: nothing behind the dialog shows through its text.
            UiImage backdrop = UiBuilder.Image(canvas, DialogName, new Color(0x0B, 0x0F, 0x15, 250));
            backdrop.Rect().Fill();
            SettingsPanel panel = backdrop.AddComponent<SettingsPanel>();
            // A little above the middle, so the banner strip along the bottom of some screens never covers it.
            var size = new Vector2(720, 656);
            UiPanel card = GameUi.Panel(backdrop, "Card", size, GameUi.CardFace);
            card.Rect().Pin(new Vector2(0.5f, 0.5f), new Vector2(0, -32), size);
            UiText title = UiBuilder.Text(card, "Title", "Settings", 36f, FontStyle.Bold, UiAlign.Top);
            GameUi.TopStrip(title.Rect(), top: 18, height: 44, sideMargin: 24);

            // The top of the next row, growing downwards. The volume rows take it from 76 to 232,
            // and the last row starts at 512 and ends at 556 in a card 656 high, so another row
            // needs a taller card to keep clear of the Close button.
            float y = 76;
            (panel.MasterSlider, panel.MasterValue) = VolumeRow(card, "Master", "Master volume", ref y, v => panel.Change(panel.Current with { MasterVolume = v }));
            (panel.MusicSlider, panel.MusicValue) = VolumeRow(card, "Music", "Music", ref y, v => panel.Change(panel.Current with { MusicVolume = v }));
            (panel.EffectsSlider, panel.EffectsValue) = VolumeRow(card, "Effects", "Sound effects", ref y, v => panel.Change(panel.Current with { EffectsVolume = v }));

            RowLabel(card, "WindowLabel", "Display", y);
            var half = new Vector2(180, 44);
            // The handler reads panel.Current when pressed, not when built, so changes made
            // meanwhile to other settings are kept.
            panel.WindowButton = GameUi.Button(card, "WindowModeButton", "Window", GameUi.Slate, half, () => panel.Change(panel.Current with { Fullscreen = false }));
            panel.WindowButton.Rect().Pin(Vector2.Zero, new Vector2(260, y), half);
            panel.FullscreenButton = GameUi.Button(card, "FullscreenButton", "Full screen", GameUi.Slate, half, () => panel.Change(panel.Current with { Fullscreen = true }));
            panel.FullscreenButton.Rect().Pin(Vector2.Zero, new Vector2(456, y), half);
            y += 56;

            RowLabel(card, "SizeLabel", "Window size", y);
            panel.SizeValue = Stepper(card, "Size", y, panel.StepSize);
            y += 56;

            RowLabel(card, "DensityLabel", "Effects", y);
            panel.DensityValue = Stepper(card, "Density", y, panel.StepDensity);
            y += 56;

            RowLabel(card, "PictureLabel", "Units as pictures past", y);
            // The upper end is the same limit that Checked clamps to. The starting value and the
            // captions given here last only until Refresh first runs.
            panel.PictureSlider = UiBuilder.Slider(card, "PictureSlider", 0f, GameSettings.MaxImpostorDistance, GameSettings.DefaultImpostorDistance);
            panel.PictureSlider.WholeNumbers = true;
            panel.PictureSlider.Rect().Pin(Vector2.Zero, new Vector2(260, y + 8), new Vector2(300, 28));
            // Metres pass through unscaled, unlike the volumes.
            panel.PictureSlider.ValueChanged += v => panel.Change(panel.Current with { ImpostorDistance = v });
            panel.PictureValue = GameUi.Label(card, "PictureValue", "", GameLook.BodySize, FontStyle.Bold, UiAlign.Left, new Vector2(580, y + 8), new Vector2(110, 28));
            y += 56;

            RowLabel(card, "TouchLabel", "On-screen sticks", y);
            panel.TouchButton = GameUi.Button(card, "TouchControlsButton", "Off", GameUi.Slate, half, () => panel.Change(panel.Current with { TouchControls = !panel.Current.TouchControls }));
            panel.TouchButton.Rect().Pin(Vector2.Zero, new Vector2(260, y), half);
            y += 56;

            RowLabel(card, "ThreadsLabel", "Battle threads", y);
            panel.ThreadsButton = GameUi.Button(card, "BattleThreadsButton", "Every core", GameUi.Slate, half, () => panel.Change(panel.Current with { BattleThreads = !panel.Current.BattleThreads }));
            panel.ThreadsButton.Rect().Pin(Vector2.Zero, new Vector2(260, y), half);

            var close = new Vector2(220, GameLook.ButtonHeight);
            UiButton done = GameUi.Button(card, "SettingsCloseButton", "Close", GameLook.Green, close, panel.Hide);
            // The callback is tied to this button alone; calling Hide from code does not run it.
            if (closed is not null)
            {
                done.Bindings.Add(closed);
            }
            done.Rect().Pin(new Vector2(0.5f, 1f), new Vector2(0, -16), close);
            backdrop.Object.SetActive(false);
            return panel;
        }
    }

    private static (UiSlider Slider, UiText Value) VolumeRow(UiPanel card, string name, string label, ref float y, Action<float> changed)
    {
        RowLabel(card, name + "Label", label, y);
        UiSlider slider = UiBuilder.Slider(card, name + "VolumeSlider", 0f, 100f, 100f);
        slider.WholeNumbers = true;
        slider.Rect().Pin(Vector2.Zero, new Vector2(260, y + 8), new Vector2(300, 28));
        // Undoes the percentage scale: 80 on the slider becomes a volume of 0.8.
        slider.ValueChanged += v => changed(v / 100f);
        UiText value = GameUi.Label(card, name + "VolumeValue", "", GameLook.BodySize, FontStyle.Bold, UiAlign.Left, new Vector2(580, y + 8), new Vector2(110, 28));
        y += 52;
        return (slider, value);
    }

    /// <summary>
    /// The 8 centres a label 28 high in a row 44 high: (44 - 28) / 2.
    /// </summary>
    private static void RowLabel(UiPanel card, string name, string text, float y) =>
        GameUi.Label(card, name, text, GameLook.BodySize, FontStyle.Regular, UiAlign.Left, new Vector2(32, y + 8), new Vector2(220, 28), GameLook.DimText);

    /// <summary>A value between a "<" and a ">" button that step through the choices.</summary>
    private static UiText Stepper(UiPanel card, string name, float y, Action<int> step)
    {
        // Laid out from 260 to 640 with gaps of 4: arrow to 308, value 312 to 588, arrow from 592.
        // The text stays empty until Refresh fills it, and the caller advances y itself.
        var arrow = new Vector2(48, 44);
        UiButton back = GameUi.Button(card, name + "PreviousButton", "<", GameUi.Slate, arrow, () => step(-1));
        back.Rect().Pin(Vector2.Zero, new Vector2(260, y), arrow);
        UiText value = GameUi.Label(card, name + "Value", "", GameLook.BodySize, FontStyle.Bold, UiAlign.Center, new Vector2(312, y + 8), new Vector2(276, 28));
        UiButton next = GameUi.Button(card, name + "NextButton", ">", GameUi.Slate, arrow, () => step(1));
        next.Rect().Pin(Vector2.Zero, new Vector2(592, y), arrow);
        return value;
    }
}

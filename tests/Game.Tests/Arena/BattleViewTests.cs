/*
 * Brings up the game's real battle scene with chosen armies and checks where units, widgets and
 * menus end up on the screen. A test first calls Battle, which builds the shared context, prepares
 * the armies, loads the scene and steps frames until Team B's units exist; the other helpers read
 * the engine held by that context. Input goes in through Step and Press one frame at a time, while
 * Rect, Shown and FreeView turn widgets into window rectangles to compare. Dispose drops the
 * context and then resets the process state, because the game is also reached through statics such
 * as GameManager.Instance.
 */
using System.Numerics;
using Battlegrid.Engine;
using Battlegrid.Game.Tests.Frontend;
using static Battlegrid.Game.Tests.BattleTestTools;

namespace Battlegrid.Game.Tests.Arena;

/// <summary>
/// The battle screen as it opens and as a desktop player handles it: the opening view holds both
/// armies, the on-screen sticks stay away unless wanted, Escape pauses and closes, the labels and
/// toasts keep clear of the controls, and the sea shows no grid of cell markers.
/// </summary>
public sealed class BattleViewTests : IDisposable
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Null until Battle fills it, so Engine and the helpers that use it work only after Battle has
    /// begun.
    /// </summary>
    private GameTestContext? context;

    public void Dispose()
    {
        // The null check covers a test that ends before Battle has built a context.
        context?.Dispose();
        GameStartup.ResetProcessState();
    }

    private GameEngine Engine => context!.Engine;

    /// <summary>
    /// The order matters: BeginFrame opens a new input frame, the feed puts its events into it, and
    /// Engine.Step then runs the game against them.
    /// </summary>
    private void Step(Action<InputState>? feed = null)
    {
        Engine.Input.BeginFrame();
        feed?.Invoke(Engine.Input);
        Engine.Step(Frame);
    }

    /// <summary>
    /// The key goes down and up within one frame, so a test gets a single press with nothing left
    /// held.
    /// </summary>
    private void Press(Key key)
    {
        Step(input =>
        {
            input.KeyDown(key);
            input.KeyUp(key);
        });
        // Opens a fresh input frame after the step, so the press is no longer the current input
        // when a test goes on with WidgetClicks or RunFor.
        Engine.Input.BeginFrame();
    }

    /// <summary>The game's own battle scene with these armies, watched through the rig of the given player (1 field camera, 2 drone).</summary>
    private BRX_GameController Battle(bool naval, string[] blue, string[] red, int player = 1, (int Width, int Height)? window = null, Action<GameEngine>? before = null)
    {
        context = new GameTestContext(withScenes: true);
        // A null window keeps the default display size. A given size is set before the game
        // starts, so the layout and the opening view are worked out for it.
        if (window is (int width, int height))
        {
            Engine.Display.Width = width;
            Engine.Display.Height = height;
        }
        GameStartup.InitializeGame(Engine);
        PlatformOverlay.Create(Engine);
        // Runs after startup but before the scene loads, so a preference or platform set here is
        // already in place when the battle screen comes up.
        before?.Invoke(Engine);
        BattleSimulation.PrepareArmies(Engine, new SimulationSettings
        {
            Naval = naval,
            Blue = blue.Select(Order).ToList(),
            Red = red.Select(Order).ToList(),
        });
        // Counts from 1, while the controller's Players array counts from 0: player 2 is
        // Players[1]. It is set before the load so that the battle opens on that rig.
        GameManager.Instance.CurrentPlayer = player;
        Engine.Scenes.Load(nameof(Scenes.GamePlay));
        // Waits at most 60 frames, one second of game time, and stops as soon as a Team B unit is
        // tagged. The assertion below turns a timeout into a readable failure.
        for (int i = 0; i < 60 && Engine.Tags.Count(MatrixGrid.TeamBName) == 0; i++)
        {
            Step();
        }
        Step();
        Assert.True(Engine.Tags.Count(MatrixGrid.TeamBName) > 0, "the battle did not come up");
        return Engine.FindFirst<BRX_GameController>()!;
    }

    /// <summary>
    /// Units are found by team tag, Team A first; the tags are read again on each call.
    /// </summary>
    private static IEnumerable<SceneObject> Units(GameEngine engine) =>
        engine.Tags.View(MatrixGrid.TeamAName).Concat(engine.Tags.View(MatrixGrid.TeamBName));

    /// <summary>
    /// The rows vary what can change the framing: army size, land or sea, rig, and window shape
    /// (1280×720 and 1920×1080 are 16:9, 800×600 is 4:3). Each army is one "type:count" order,
    /// which the test wraps in a one-element array for Battle.
    /// </summary>
    public static TheoryData<bool, string, string, int, int, int> Openings => new()
    {
        // naval, Team A, Team B, rig (1 field camera, 2 drone), window width and height
        { false, "Rifleman:8", "Walker:7", 1, 1280, 720 },
        { false, "Rifleman:96", "Walker:96", 1, 1280, 720 },
        { false, "Rifleman:400", "Walker:150", 1, 1280, 720 },
        { false, "Rifleman:96", "Walker:96", 1, 800, 600 },
        { false, "Rifleman:96", "Walker:96", 2, 1280, 720 },
        { false, "Rifleman:300", "Walker:300", 2, 1920, 1080 },
        { true, "Patrol Boat:6", "Gunboat:4", 1, 1280, 720 },
        { true, "Patrol Boat:60", "Battleship:40", 1, 1280, 720 },
        { true, "Patrol Boat:60", "Battleship:40", 1, 800, 600 },
        { true, "Patrol Boat:60", "Battleship:40", 2, 1280, 720 },
    };

    [Theory]
    [MemberData(nameof(Openings))]
    public void The_battle_opens_on_a_view_that_holds_every_unit_of_both_armies_clear_of_the_controls(bool naval, string blue, string red, int player, int width, int height)
    {
        BRX_GameController controller = Battle(naval, [blue], [red], player, (width, height));
        Camera camera = Engine.Rendering.ActiveCamera!;
        // Makes sure the view being measured belongs to the requested rig; otherwise a rig 2 row
        // could pass on rig 1's camera.
        Assert.Same(controller.Players[player - 1].PlayerObject, camera.Object);
        // The toast takes space at the bottom, so it is raised and given a frame before FreeView
        // reads its rectangle.
        NativeDialogs.For(Engine).ShowToast("No other camera is open yet");
        Step();

        // The part of the screen the strength bars, camera button and rig's name above and the toasts, key hint and speed buttons below leave free.
        ScreenRect free = FreeView();
        int count = 0;
        foreach (SceneObject unit in Units(Engine))
        {
            // Each unit is checked at its position and 1.8 units above it, so one whose upper part
            // is hidden behind the top widgets does not pass.
            foreach (Vector3 point in new[] { unit.Transform.Position, unit.Transform.Position + Vector3.UnitY * 1.8f })
            {
                // A point with no screen position comes back as null, which fails the pattern
                // below just as a point outside the free view does.
                Vector2? seen = camera.WorldToScreen(point, width, height);
                Assert.True(seen is Vector2 p && free.Contains(p), $"{unit.Name} at {point} shows at {seen}, outside the free view {free}");
            }
            count++;
        }
        Assert.Equal(Units(Engine).Count(), count);
        // Framed, not merely far away: the armies fill a good part of the free view one way or the other.
        List<Vector2> shown = Units(Engine).Select(u => camera.WorldToScreen(u.Transform.Position, width, height)!.Value).ToList();
        // One axis is enough, since an army can be wide or deep. In a 1280 pixel window the free
        // view is 1280 wide, so a horizontal spread above 640 pixels passes whatever the vertical
        // one is.
        float spreadX = shown.Max(p => p.X) - shown.Min(p => p.X);
        float spreadY = shown.Max(p => p.Y) - shown.Min(p => p.Y);
        Assert.True(spreadX > free.Width * 0.5f || spreadY > free.Height * 0.5f, $"the armies fill only {spreadX} × {spreadY} of {free}");
    }

    /// <summary>The screen between the widgets of the top half and those of the bottom half, in window pixels.</summary>
    private ScreenRect FreeView()
    {
        // Rect throws for a name it cannot find, so these six must exist. The rig name and key
        // hint are added only where visible, and having none of them is accepted.
        List<ScreenRect> widgets = new[] { "TeamAStrength", "TeamBStrength", "CameraSwitchButton", "PauseButton", "TimeControls", "Toast" }.Select(Rect).ToList();
        widgets.AddRange(Engine.FindAll<UiRect>().Where(r => r.Object.Name is "RigName" or "KeyHint" && Visible(r.Object)).Select(r => r.ScreenRect));
        // A widget belongs to the half that holds its centre. In a 720 pixel window, one at Y 20
        // with height 40 has its centre at 40, above the middle at 360, so it pushes the free
        // view's top down to at least 60.
        float middle = Engine.Display.Height / 2f;
        // Y grows downwards: the lowest edge of the top group and the highest edge of the bottom
        // group bound the free band. Max and Min throw on an empty sequence, so both halves need
        // at least one widget.
        float top = widgets.Where(w => w.Y + w.Height / 2f < middle).Max(w => w.Bottom);
        float bottom = widgets.Where(w => w.Y + w.Height / 2f >= middle).Min(w => w.Y);
        return new ScreenRect(0f, top, Engine.Display.Width, bottom - top);
    }

    private ScreenRect Rect(string name)
    {
        // A missing widget fails with its name in the message instead of a bare null reference.
        SceneObject found = Engine.FindByName(name) ?? throw new InvalidOperationException($"no '{name}' on the battle screen");
        return found.GetComponent<UiRect>()!.ScreenRect;
    }

    /// <summary>On screen: active, and no control group above it faded out.</summary>
    private static bool Visible(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy)
        {
            return false;
        }
        // Starts at the object itself and climbs to the root, because a faded group at any level
        // hides all that is below it while the objects stay active.
        for (Transform? up = obj.Transform; up is not null; up = up.Parent)
        {
            if (up.Object.GetComponent<UiControlGroup>() is UiControlGroup group && group.Alpha <= 0f)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Several objects may share a name, and one visible among them is enough. A name that does not
    /// exist gives false, the same as a hidden one.
    /// </summary>
    private bool Shown(string name) => Engine.FindAll<UiRect>(includeInactive: true).Any(r => r.Object.Name == name && Visible(r.Object));

    [Fact]
    public void On_a_desktop_the_sticks_and_look_pad_stay_hidden_and_the_keys_show_in_a_hint()
    {
        Battle(false, ["Rifleman:4"], ["Walker:4"]);

        Assert.False(Shown("MoveStick"));
        Assert.False(Shown("LookPad"));
        // The click helper must not find the stick either, so a hidden stick cannot be pressed.
        Assert.Null(WidgetClicks.Find(Engine, "MoveStick"));
        UiText hint = ShownHint();
        Assert.Contains("WASD", hint.Text);
        Assert.Contains("right-drag", hint.Text);
        Assert.Contains("wheel", hint.Text);

        // Half a second beyond the hint's time leaves room for the fade to finish.
        context!.RunFor(ObserverRigs.KeyHintSeconds + 0.5);
        // The fade is read from the text's own colour, which Visible does not look at, so the
        // reference taken earlier is used.
        Assert.Equal(0, hint.Color.A);
    }

    /// <summary>
    /// Single throws unless exactly one key hint is visible, so this also guards against two rigs
    /// showing theirs together.
    /// </summary>
    private UiText ShownHint() =>
        Engine.FindAll<UiText>().Single(t => t.Object.Name == "KeyHint" && Visible(t.Object));

    [Theory]
    [InlineData("setting")]
    [InlineData("touch device")]
    public void The_sticks_show_on_a_touch_device_or_when_the_setting_asks_for_them(string why)
    {
        // Either condition is set before the scene loads, so the test sees how the screen opens
        // and not how it reacts to a later change.
        Battle(false, ["Rifleman:4"], ["Walker:4"], before: engine =>
        {
            if (why == "setting")
            {
                engine.Preferences.SetInt(TouchOnly.Preference, 1);
            }
            else
            {
                engine.Input.Platform = "Android";
            }
        });

        Assert.True(Shown("MoveStick"));
        Assert.True(Shown("LookPad"));

        if (why == "setting")
        {
            // Turned off again in the settings, they go at once.
            Engine.Preferences.SetInt(TouchOnly.Preference, 0);
            Step();
            Assert.False(Shown("MoveStick"));
        }
    }

    [Fact]
    public void Escape_pauses_the_battle_and_closes_the_help_then_the_pause_menu()
    {
        BRX_GameController controller = Battle(false, ["Rifleman:4"], ["Walker:4"]);
        Game_Dialogues ui = controller.Game_Elements;
        Assert.Equal(1f, Engine.Time.TimeScale);

        Press(Key.Escape);
        Assert.True(ui.PauseMenu!.ActiveSelf);
        Assert.Equal(0f, Engine.Time.TimeScale);
        Assert.True(Engine.Audio.Paused);

        WidgetClicks.Click(Engine, "HelpButton");
        Assert.True(ui.HelpScreen!.ActiveSelf);
        // The help texts are joined into one string first, so it does not matter which text
        // element holds the key list.
        Assert.Contains(ObserverRigs.FieldCameraKeys, ui.HelpScreen.GetComponentsInChildren<UiText>().Select(t => t.Text).Aggregate(string.Concat));

        // Escape closes one layer at a time: the help goes, the pause menu under it stays and time
        // remains stopped. Only the next press resumes the battle.
        Press(Key.Escape);
        Assert.False(ui.HelpScreen.ActiveSelf);
        Assert.True(ui.PauseMenu.ActiveSelf);
        Assert.Equal(0f, Engine.Time.TimeScale);

        Press(Key.Escape);
        Assert.False(ui.PauseMenu.ActiveSelf);
        Assert.Equal(1f, Engine.Time.TimeScale);
        Assert.False(Engine.Audio.Paused);

        // Goes into the menu again by its buttons, to show that Escape on the exit dialog falls
        // back to the pause menu and not to the battle.
        WidgetClicks.Click(Engine, "PauseButton");
        WidgetClicks.Click(Engine, "QuitButton");
        Assert.True(ui.GameExit!.ActiveSelf);
        Press(Key.Escape);
        Assert.False(ui.GameExit.ActiveSelf);
        Assert.True(ui.PauseMenu.ActiveSelf);
    }

    [Fact]
    public void Once_the_result_stands_Escape_leaves_it_alone()
    {
        BRX_GameController controller = Battle(false, ["Rifleman:4"], ["Walker:1"]);
        // The list is copied first because killing units may change the tag view while it is being
        // walked.
        foreach (SceneObject enemy in Engine.Tags.View(MatrixGrid.TeamBName).ToList())
        {
            DamageManager hp = enemy.GetComponent<DamageManager>()!;
            // One point more than the remaining health, so the blow is enough whatever a unit's
            // health is.
            hp.ApplyDamage(hp.HP + 1);
        }
        // Gives the battle four seconds to notice the defeat and show its result.
        context!.RunFor(4);
        Assert.True(controller.Game_Elements.LevelComplete!.ActiveSelf);

        Press(Key.Escape);

        Assert.False(controller.Game_Elements.PauseMenu!.ActiveSelf);
        Assert.True(controller.Game_Elements.LevelComplete.ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_rig_name_and_the_toasts_keep_clear_of_the_strength_bars_the_buttons_and_each_other(int player)
    {
        Battle(false, ["Rifleman:4"], ["Walker:4"], player);
        NativeDialogs.For(Engine).ShowToast("More cameras open as you win: the next at land level 3");
        Step();

        ScreenRect toast = Rect("Toast");
        // The name is looked up among visible panels, and Single fails if there is none or more
        // than one.
        ScreenRect label = Engine.FindAll<UiPanel>().Where(p => p.Object.Name == "RigName" && Visible(p.Object))
            .Select(p => p.Rect().ScreenRect).Single();
        ScreenRect hint = ShownHint().Rect().ScreenRect;
        string[] controls = ["TeamAStrength", "TeamBStrength", "CameraSwitchButton", "PauseButton", "TimeControls", "InstructionText"];
        foreach (string name in controls)
        {
            Assert.False(Overlap(toast, Rect(name)), $"the toast {toast} covers {name} {Rect(name)}");
            Assert.False(Overlap(label, Rect(name)), $"the rig's name {label} covers {name} {Rect(name)}");
        }
        // Goes through the buttons on the collected map, so one that the name list above does not
        // mention is checked too.
        foreach (UiMapEntry button in UiMap.Collect(Engine).Where(w => w.Kind == "Button"))
        {
            Assert.False(Overlap(toast, button.Rect), $"the toast {toast} covers the button {button.Name} {button.Rect}");
            Assert.False(Overlap(label, button.Rect), $"the rig's name {label} covers the button {button.Name} {button.Rect}");
        }
        Assert.False(Overlap(toast, hint), $"the toast {toast} covers the key hint {hint}");
        Assert.False(Overlap(toast, label));
    }

    /// <summary>
    /// Touching edges do not count: rectangles covering X 0 to 100 and 100 to 200 share a width of
    /// 0, so the pattern gives false.
    /// </summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) => a.Intersect(b) is { Width: > 0f, Height: > 0f };

    [Fact]
    public void At_sea_the_cells_show_no_markers_on_the_water()
    {
        Battle(true, ["Patrol Boat:3"], ["Gunboat:3"]);

        List<MeshRenderer> markers = Engine.FindAll<GridCell>().SelectMany(c => c.Object.GetComponentsInChildren<MeshRenderer>()).ToList();
        // Assert.All passes on an empty list, so this makes sure there are markers to judge.
        Assert.NotEmpty(markers);
        Assert.All(markers, m => Assert.False(m.IsActiveAndEnabled, $"{m.Object.Name} of a sea cell is drawn"));
    }
}

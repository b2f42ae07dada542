/*
 * Checks how pointer input reaches widgets: which one is hit, and which enter, exit, down, up and
 * click events it gets. Each test builds widgets on a UiFixture, feeds mouse input through Click,
 * MoveTo or Step, and compares click counters or a log shared by PointerLog components. Because
 * the widgets of a test write to the same list, the log also proves the order of events between
 * them. Hover and press state is brought up to date by a step, so a test has to step after a
 * change before it looks at the events.
 */
using System.Numerics;
using Xunit;

namespace Battlegrid.Engine.Tests.UI;

public sealed class UiPointerTests
{
    /// <summary>
    /// Tests that leave their button unplaced click here, so the builder's default position must
    /// cover this point.
    /// </summary>
    private static readonly Vector2 OnButton = new(640f, 360f);

    /// <summary>
    /// The ways a panel can lie over the button. Only the first is meant to stop the pointer.
    /// </summary>
    public enum Cover
    {
        BlockingPanel,
        PanelThatIsNotARaycastTarget,
        PanelUnderGroupThatLetsInputThrough,
    }

    [Theory]
    [InlineData(Cover.BlockingPanel, 0)]
    [InlineData(Cover.PanelThatIsNotARaycastTarget, 1)]
    [InlineData(Cover.PanelUnderGroupThatLetsInputThrough, 1)]
    public void A_panel_above_a_button_stops_the_click_unless_it_lets_the_pointer_through(Cover cover, int clicks)
    {
        using var ui = new UiFixture();
        int clicked = 0;
        UiBuilder.Button(ui.Canvas, "Play", "PLAY", () => clicked++);
        UiPanel panel = UiBuilder.Panel(ui.Canvas, "Popup");
        // Large enough to cover the click point, so the panel would take the click unless one of
        // the settings below lets it through.
        panel.Rect().Size = new Vector2(600f, 400f);
        if (cover == Cover.PanelThatIsNotARaycastTarget)
        {
            panel.RaycastTarget = false;
        }
        if (cover == Cover.PanelUnderGroupThatLetsInputThrough)
        {
            panel.AddComponent<UiControlGroup>().BlocksInput = false;
        }

        ui.Click(OnButton);

        Assert.Equal(clicks, clicked);
        // The hovered widget shows who received the pointer: Popup when the click was stopped,
        // Play when it went through.
        Assert.Equal(clicks == 0 ? "Popup" : "Play", ui.Events.Hovered?.Name);
    }

    [Fact]
    public void A_canvas_with_a_higher_sort_order_gets_the_pointer_first_even_when_made_earlier()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        UiCanvas top = UiBuilder.Canvas(ui.Engine, "Top", sortOrder: 10);
        // Both blocks fill the same 200 by 200 area, so only the sort order of their canvases can
        // decide which is hit.
        ui.Block(top, "Upper", 0f, 0f, 200f, 200f).AddComponent<PointerLog>().Lines = log;
        ui.Block(ui.Canvas, "Lower", 0f, 0f, 200f, 200f).AddComponent<PointerLog>().Lines = log;

        ui.Click(new Vector2(50f, 50f));

        Assert.Equal(["enter Upper", "down Upper held", "up Upper", "click Upper"], log);
        // Dropping below the other canvas swaps the winner. The next click must first send an exit
        // to Upper, which was still entered from the first click.
        top.SortOrder = -1;
        log.Clear();
        ui.Click(new Vector2(60f, 60f));
        Assert.Equal(["exit Upper", "enter Lower", "down Lower held", "up Lower", "click Lower"], log);
    }

    [Fact]
    public void A_press_and_release_in_one_frame_clicks_but_a_release_elsewhere_does_not()
    {
        using var ui = new UiFixture();
        int play = 0, quit = 0;
        UiFixture.Place(UiBuilder.Button(ui.Canvas, "Play", "PLAY", () => play++), 100f, 100f, 200f, 60f);
        UiFixture.Place(UiBuilder.Button(ui.Canvas, "Quit", "QUIT", () => quit++), 400f, 100f, 200f, 60f);

        ui.Click(new Vector2(150f, 130f));
        Assert.Equal((1, 0), (play, quit));

        // All three events arrive in one frame, with the press on Play and the release on Quit. A
        // click needs both on the same widget, so neither counter may move.
        ui.Step(input =>
        {
            input.MouseDown(MouseButton.Left, new Vector2(150f, 130f));
            input.MouseMove(new Vector2(450f, 130f));
            input.MouseUp(MouseButton.Left, new Vector2(450f, 130f));
        });
        Assert.Equal((1, 0), (play, quit));

        // The right button does not click a button.
        ui.Step(input =>
        {
            // This is over Quit, so a click by the right button would show as quit becoming 1.
            input.MouseDown(MouseButton.Right, new Vector2(450f, 130f));
            input.MouseUp(MouseButton.Right, new Vector2(450f, 130f));
        });
        Assert.Equal((1, 0), (play, quit));
    }

    [Fact]
    public void Hover_enters_and_exits_as_the_pointer_moves_and_the_button_shows_it()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        UiButton button = UiFixture.Place(UiBuilder.Button(ui.Canvas, "Play", "PLAY"), 100f, 100f, 200f, 60f);
        button.AddComponent<PointerLog>().Lines = log;

        // Starts outside the button, so the enter in the log must come from the later move and not
        // from where the pointer happened to be.
        ui.MoveTo(new Vector2(10f, 10f));
        Assert.Empty(log);
        ui.MoveTo(new Vector2(150f, 130f));
        Assert.True(button.IsHovered);
        Assert.Equal(button.HoverTint, FaceColour(ui, button));
        // Still inside the button, which ends at x 300, so no second enter may be logged. The move
        // to 350 then leaves it.
        ui.MoveTo(new Vector2(160f, 130f));
        ui.MoveTo(new Vector2(350f, 130f));

        Assert.Equal(["enter Play", "exit Play"], log);
        Assert.False(button.IsHovered);
        Assert.Equal(button.NormalTint, FaceColour(ui, button));
    }

    [Fact]
    public void Hovering_a_label_inside_a_button_keeps_the_button_entered()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        UiImage card = ui.Block(ui.Canvas, "Card", 100f, 100f, 300f, 200f);
        card.AddComponent<PointerLog>().Lines = log;
        // Placed relative to the card, so it covers 110 to 160 in the window. The point 120, 120
        // is on the icon and 200, 250 is on the card alone.
        UiImage icon = ui.Block(card, "Icon", 10f, 10f, 50f, 50f);
        icon.AddComponent<PointerLog>().Lines = log;

        ui.MoveTo(new Vector2(200f, 250f));
        ui.MoveTo(new Vector2(120f, 120f));
        ui.MoveTo(new Vector2(200f, 250f));
        ui.MoveTo(new Vector2(600f, 600f));

        // Entering a child does not exit its parent, and returning from the child does not enter
        // the parent again. The card is left only when the pointer leaves both.
        Assert.Equal(["enter Card", "enter Icon", "exit Icon", "exit Card"], log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Dragging_across_three_cells_enters_each_with_the_button_held(bool allInOneFrame)
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        UiRect board = UiBuilder.Box(ui.Canvas, "Board").Pin(Vector2.Zero, new Vector2(100f, 100f), new Vector2(300f, 100f));
        // The layout shares the 300 wide board between three cells of 100, which puts their
        // centres at x 150, 250 and 350.
        board.AddComponent<UiHorizontalLayout>().ControlChildWidth = true;
        board.GetComponent<UiHorizontalLayout>()!.ControlChildHeight = true;
        for (int i = 0; i < 3; i++)
        {
            UiBuilder.Image(board, $"Cell {i}", Color.Green).AddComponent<PointerLog>().Lines = log;
        }
        Vector2[] centres = [new(150f, 150f), new(250f, 150f), new(350f, 150f)];

        var frames = new List<Action<InputState>>
        {
            input => { input.MouseMove(centres[0]); input.MouseDown(MouseButton.Left, centres[0]); },
            input => input.MouseMove(centres[1]),
            input => { input.MouseMove(centres[2]); input.MouseUp(MouseButton.Left, centres[2]); },
        };
        // The same input is sent in one step or spread over three, and the log must match. Events
        // therefore have to be handled one by one: using just the last position of a frame would
        // skip Cell 1.
        if (allInOneFrame)
        {
            ui.Step(input => frames.ForEach(frame => frame(input)));
        }
        else
        {
            frames.ForEach(frame => ui.Step(frame));
        }

        // The release goes to Cell 0, where the press began, although the pointer is over Cell 2
        // by then. No click follows, since press and release were on different cells.
        Assert.Equal(
            ["enter Cell 0", "down Cell 0 held", "exit Cell 0 held", "enter Cell 1 held", "exit Cell 1 held", "enter Cell 2 held", "up Cell 0"],
            log);
    }

    /// <summary>
    /// The two switches that can disable a button: its own, or that of a group above it.
    /// </summary>
    public enum Disabling
    {
        ButtonNotInteractable,
        GroupNotInteractable,
    }

    [Theory]
    [InlineData(Disabling.ButtonNotInteractable)]
    [InlineData(Disabling.GroupNotInteractable)]
    public void A_disabled_button_ignores_clicks_and_looks_disabled(Disabling how)
    {
        using var ui = new UiFixture();
        int clicked = 0;
        UiRect menu = UiBuilder.Box(ui.Canvas, "Menu").Fill();
        UiButton button = UiBuilder.Button(menu, "Play", "PLAY", () => clicked++);
        UiControlGroup group = menu.AddComponent<UiControlGroup>();
        SetEnabled(how, button, group, false);

        ui.Click(OnButton);
        Assert.Equal(0, clicked);
        Assert.False(button.IsInteractable);
        // A click made from code is refused as well and reports this by returning false.
        Assert.False(button.Click());
        Assert.Equal(button.DisabledTint, FaceColour(ui, button));
        // A disabled control still hides what is behind it.
        Assert.Equal("Play", ui.Events.Hovered?.Name);

        SetEnabled(how, button, group, true);
        // A count of exactly 1 shows that the button works again and that the click made while it
        // was disabled was not kept for later.
        ui.Click(OnButton + Vector2.One);
        Assert.Equal(1, clicked);
    }

    [Fact]
    public void Game_handlers_under_a_group_that_is_not_interactable_get_nothing()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        UiImage board = ui.Block(ui.Canvas, "Board", 0f, 0f, 400f, 400f);
        ui.Block(board, "Cell", 0f, 0f, 100f, 100f).AddComponent<PointerLog>().Lines = log;
        // The group sits on the parent, so it must also silence the handler on the child. The cell
        // is still the hovered widget, as the pointer does hit it.
        board.AddComponent<UiControlGroup>().Interactable = false;

        ui.Click(new Vector2(50f, 50f));

        Assert.Empty(log);
        Assert.Equal("Cell", ui.Events.Hovered?.Name);
    }

    [Fact]
    public void Click_bindings_run_in_order_before_the_event_and_one_that_throws_does_not_stop_the_rest()
    {
        // The broken binding below ends up as an error in the log, so the fixture is told to
        // expect one.
        using var ui = new UiFixture { ErrorsExpected = true };
        var order = new List<string>();
        UiButton button = UiBuilder.Button(ui.Canvas, "Go", "GO", () => order.Add("first"));
        button.Bindings.Add(() => throw new InvalidOperationException("broken binding"));
        button.Bindings.Add(() => order.Add("third"));
        button.Clicked += () => order.Add("event");

        ui.Click(OnButton);

        // The action given to the builder runs first, then the added bindings in order, then the
        // Clicked event. The exception skips nothing after it.
        Assert.Equal(["first", "third", "event"], order);
        Assert.Contains(ui.Engine.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("broken binding"));
    }

    [Fact]
    public void Switching_off_a_hovered_widget_sends_it_an_exit_and_switching_it_on_again_starts_fresh()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        UiRect screen = UiBuilder.Box(ui.Canvas, "Screen").Fill();
        UiButton button = UiBuilder.Button(screen, "Play", "PLAY");
        button.AddComponent<PointerLog>().Lines = log;
        // Leaves the mouse button down, so the widget is switched off while both hovered and
        // pressed.
        ui.Step(input => { input.MouseMove(OnButton); input.MouseDown(MouseButton.Left, OnButton); });
        Assert.True(button.IsHovered && button.IsPressed);

        screen.Object.SetActive(false);
        // The exit is looked for after this step. It goes to a widget that is already inactive and
        // carries the held mark, as the button is still down.
        ui.Step();
        Assert.Equal(["enter Play", "down Play held", "exit Play held"], log);
        Assert.Null(ui.Events.Hovered);
        Assert.Empty(ui.Draw().Commands);

        ui.Step(input => input.MouseUp(MouseButton.Left, OnButton));
        screen.Object.SetActive(true);
        // Switching on must not bring back the old hover or press. The pointer has not moved, yet
        // the next step finds the button beneath it and enters it afresh.
        Assert.False(button.IsHovered || button.IsPressed);
        ui.Step();
        Assert.Equal("enter Play", log[^1]);
    }

    /// <summary>
    /// Draws first, so that the tint read afterwards matches the button's current state. It also
    /// checks that a filled rectangle in the face colour times that tint was drawn, so a tint that
    /// never reaches the screen fails the test.
    /// </summary>
    private static Color FaceColour(UiFixture ui, UiButton button)
    {
        DrawList list = ui.Draw();
        UiGraphic face = button.GetComponent<UiGraphic>()!;
        Assert.Contains(list.Commands, c => c.Kind == DrawCommandKind.FillRect && c.Color == face.Color.Multiply(face.Tint));
        return face.Tint;
    }

    /// <summary>
    /// Flips just the chosen switch and leaves the other alone, so each case tests one cause.
    /// </summary>
    private static void SetEnabled(Disabling how, UiButton button, UiControlGroup group, bool on)
    {
        if (how == Disabling.ButtonNotInteractable)
        {
            button.Interactable = on;
        }
        else
        {
            group.Interactable = on;
        }
    }
}

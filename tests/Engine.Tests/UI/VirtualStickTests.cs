/*
 * Drives an on-screen stick with simulated mouse input and checks what arrives on the engine's
 * input axes. MakeStick builds a canvas with one pad and puts the stick component on it, either as
 * a movement stick or as a look pad; Frame then plays one input frame at a time. The tests press
 * at the pad's centre in one frame and move in a later one, because both modes work from a pointer
 * already held down. xUnit creates a new instance for each test case, so no axis or button state
 * carries over between engines.
 */
using System.Numerics;
using Battlegrid.Engine;
using Xunit;

namespace Battlegrid.Engine.Tests.UI;

public sealed class VirtualStickTests : IDisposable
{
    private readonly GameEngine engine = new(new EngineOptions { Console = null });

    public void Dispose() => engine.Dispose();

    private UiVirtualStick MakeStick(bool isStick)
    {
        UiCanvas canvas = UiBuilder.Canvas(engine, "Canvas");
        UiImage pad = UiBuilder.Image(canvas, "Pad", Color.Grey);
        // Position (100, 400) and size 200 by 200 put the pad's centre at (200, 500), the point
        // the tests press first.
        pad.Rect().Pin(Vector2.Zero, new Vector2(100, 400), new Vector2(200, 200));
        UiVirtualStick stick = pad.AddComponent<UiVirtualStick>();
        stick.IsStick = isStick;
        if (!isStick)
        {
            stick.HorizontalAxis = InputState.MouseX;
            stick.VerticalAxis = InputState.MouseY;
        }
        engine.Step(1f / 60f);
        return stick;
    }

    /// <summary>
    /// BeginFrame must come before the feed so the events count for the new frame, and the step
    /// comes last so that the stick turns them into axis values before the test reads them.
    /// </summary>
    private void Frame(Action<InputState> feed)
    {
        engine.Input.BeginFrame();
        feed(engine.Input);
        engine.Step(1f / 60f);
    }

    /// <summary>
    /// Offsets from the centre are divided by the 100-pixel half size, with up as positive: y 450
    /// is 50 above 500 and gives 0.5, while y 900 is 400 below and is held at -1.
    /// </summary>
    [Theory]
    [InlineData(300, 500, 1f, 0f)]
    [InlineData(200, 450, 0f, 0.5f)]
    [InlineData(150, 500, -0.5f, 0f)]
    [InlineData(200, 900, 0f, -1f)]
    public void A_stick_feeds_the_movement_axes_by_where_the_knob_is(float x, float y, float horizontal, float vertical)
    {
        MakeStick(isStick: true);
        var centre = new Vector2(200, 500);

        Frame(i => { i.MouseMove(centre); i.MouseDown(MouseButton.Left, centre); });
        Frame(i => i.MouseMove(new Vector2(x, y)));

        Assert.Equal(horizontal, engine.Input.GetAxis(InputState.Horizontal), 3);
        Assert.Equal(vertical, engine.Input.GetAxis(InputState.Vertical), 3);

        Frame(i => i.MouseUp(MouseButton.Left, new Vector2(x, y)));
        Assert.Equal(0f, engine.Input.GetAxis(InputState.Horizontal));
        Assert.Equal(0f, engine.Input.GetAxis(InputState.Vertical));
    }

    [Fact]
    public void The_stick_adds_to_the_keyboard_and_the_sum_stays_within_one()
    {
        MakeStick(isStick: true);
        var centre = new Vector2(200, 500);
        // D and the knob push the horizontal axis the same way, so without the limit the sum would
        // pass 1.
        Frame(i => { i.KeyDown(Key.D); i.MouseMove(centre); i.MouseDown(MouseButton.Left, centre); });
        Frame(i => i.MouseMove(new Vector2(300, 500)));

        Assert.Equal(1f, engine.Input.GetAxis(InputState.Horizontal));
    }

    [Fact]
    public void A_look_pad_feeds_the_mouse_axes_only_in_the_frame_it_moves()
    {
        MakeStick(isStick: false);
        var start = new Vector2(200, 500);
        Frame(i => { i.MouseMove(start); i.MouseDown(MouseButton.Left, start); });

        AxisReader reader = engine.CreateObject("Camera").AddComponent<AxisReader>();
        // This step lets the reader get going before the move, whose values last for a single
        // frame.
        engine.Step(1f / 60f);

        Frame(i => i.MouseMove(start + new Vector2(30, -10)));
        // The pad scales movement by 0.1 and flips y: 30 pixels right gives 3, 10 pixels up gives
        // 1.
        Assert.Equal(3f, reader.X, 3);
        Assert.Equal(1f, reader.Y, 3);

        // The button is still down here; a held pointer that doesn't move must read as zero.
        Frame(_ => { });
        Assert.Equal(0f, reader.X);
        Assert.Equal(0f, engine.Input.GetAxis(InputState.MouseX));
    }

    /// <summary>Reads the look axes in its frame hook, as a camera does.</summary>
    private sealed class AxisReader : Behaviour
    {
        /// <summary>
        /// Holds what the last OnFrame saw, so a test can check after the step what a component
        /// read during it.
        /// </summary>
        public float X;
        public float Y;

        protected override void OnFrame()
        {
            X = Engine.Input.GetAxis(InputState.MouseX);
            Y = Engine.Input.GetAxis(InputState.MouseY);
        }
    }
}

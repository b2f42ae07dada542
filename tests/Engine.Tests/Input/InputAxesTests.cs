/*
 * Feeds key and mouse events straight into an InputState, with no engine or window, and checks the
 * axis values it derives from them. BeginFrame marks the frame borders, so the calls between two
 * of them stand for the events of one frame.
 */
using System.Numerics;
using Battlegrid.Engine;
using Xunit;

namespace Battlegrid.Engine.Tests.Input;

public sealed class InputAxesTests
{
    /// <summary>
    /// Keys of the same direction do not add up and opposite ones cancel: W with Up gives 1, W with
    /// S gives 0, and E, Space and Q together give 0 where a plain sum would give 1.
    /// </summary>
    public static TheoryData<Key[], float, float, float> Keys => new()
    {
        // keys held, then Horizontal, Vertical, Height
        { [Key.W], 0f, 1f, 0f },
        { [Key.Up], 0f, 1f, 0f },
        { [Key.S], 0f, -1f, 0f },
        { [Key.Down], 0f, -1f, 0f },
        { [Key.D], 1f, 0f, 0f },
        { [Key.Right], 1f, 0f, 0f },
        { [Key.A], -1f, 0f, 0f },
        { [Key.Left], -1f, 0f, 0f },
        { [Key.E], 0f, 0f, 1f },
        { [Key.Space], 0f, 0f, 1f },
        { [Key.Q], 0f, 0f, -1f },
        { [Key.LeftControl], 0f, 0f, -1f },
        { [Key.RightControl], 0f, 0f, -1f },
        { [Key.W, Key.Up], 0f, 1f, 0f },
        { [Key.W, Key.S], 0f, 0f, 0f },
        { [Key.E, Key.Space, Key.Q], 0f, 0f, 0f },
        { [Key.W, Key.D, Key.E], 1f, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Held_keys_make_the_movement_and_height_axes(Key[] keys, float horizontal, float vertical, float height)
    {
        var input = new InputState();
        input.BeginFrame();
        foreach (Key key in keys)
        {
            input.KeyDown(key);
        }

        Assert.Equal(horizontal, input.GetAxis(InputState.Horizontal));
        Assert.Equal(vertical, input.GetAxis(InputState.Vertical));
        Assert.Equal(height, input.GetAxis(InputState.Height));
    }

    [Theory]
    [InlineData(MouseButton.Right, true)]
    [InlineData(MouseButton.Middle, true)]
    [InlineData(MouseButton.Left, false)]
    public void A_drag_with_the_right_or_middle_button_makes_the_look_axes(MouseButton button, bool looks)
    {
        var input = new InputState();
        input.BeginFrame();
        // Gives the mouse a known position a frame before the press, so the drag is measured from
        // (100, 100).
        input.MouseMove(new Vector2(100, 100));
        input.BeginFrame();
        input.MouseDown(button, new Vector2(100, 100));
        input.BeginFrame();
        // The move is (+30, -20) pixels; screen y grows downwards, so MouseY has its sign turned
        // and comes out as +20 times the factor.
        input.MouseMove(new Vector2(130, 80));

        float perPixel = InputState.MouseAxisPerPixel;
        Assert.Equal(looks ? 30f * perPixel : 0f, input.GetAxis(InputState.MouseX), 4);
        // Moving the mouse up looks up.
        Assert.Equal(looks ? 20f * perPixel : 0f, input.GetAxis(InputState.MouseY), 4);
        Assert.Equal(looks, input.LookDrag);

        // After the release, another move of 30 pixels in a new frame must leave the axis at zero.
        input.MouseUp(button, new Vector2(130, 80));
        input.BeginFrame();
        input.MouseMove(new Vector2(160, 60));
        Assert.Equal(0f, input.GetAxis(InputState.MouseX));
    }
}

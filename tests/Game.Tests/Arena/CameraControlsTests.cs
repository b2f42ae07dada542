/*
 * Feeds keys, wheel and mouse drags to the field camera, the drone and the trench camera, and
 * checks the resulting motion. FieldCamera and Drone build a camera with fixed speeds and a known
 * starting pose, so expected values can be worked out by hand. Each Step opens an input frame,
 * applies the feed and advances the engine by 1/60 second; keys stay held between steps until a
 * KeyUp is fed.
 */
using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Arena;

/// <summary>
/// The battle cameras driven as a player on a desktop drives them: keys, the wheel and drags with
/// the mouse buttons, fed through the engine's input model one frame at a time.
/// </summary>
public sealed class CameraControlsTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly GameTestContext context = new();

    public void Dispose() => context.Dispose();

    private GameEngine Engine => context.Engine;

    /// <summary>One frame of input as the window feeds it, then the frame.</summary>
    private void Step(Action<InputState>? feed = null)
    {
        Engine.Input.BeginFrame();
        feed?.Invoke(Engine.Input);
        Engine.Step(Frame);
    }

    /// <summary>
    /// The feed is repeated in each frame. Without one, keys already down stay held, so a KeyDown
    /// step followed by Frames(29) makes 30 frames of holding.
    /// </summary>
    private void Frames(int count, Action<InputState>? feed = null)
    {
        for (int i = 0; i < count; i++)
        {
            Step(feed);
        }
    }

    /// <summary>A free camera at (0, 10, 0) looking along +Z, with room to move every way.</summary>
    private CameraMovement FieldCamera()
    {
        CameraMovement camera = Engine.CreateObject("FieldCamera").AddComponent<CameraMovement>();
        (camera.xMinLimit, camera.xMaxLimit) = (-100f, 100f);
        (camera.yMinLimit, camera.yMaxLimit) = (0f, 50f);
        (camera.zMinLimit, camera.zMaxLimit) = (-100f, 100f);
        camera.MoveSpeed = 10f;
        camera.RotateSpeed = 180f;
        camera.Transform.Position = new Vector3(0, 10, 0);
        // One frame without input lets the component start before the test takes its first
        // reading.
        Step();
        return camera;
    }

    /// <summary>
    /// The camera starts unrotated, so its own forward, right and up are the world's Z, X and Y
    /// axes, and the directions can be given as world vectors.
    /// </summary>
    public static TheoryData<Key, Vector3> KeyMoves => new()
    {
        { Key.W, Vector3.UnitZ },
        { Key.Up, Vector3.UnitZ },
        { Key.S, -Vector3.UnitZ },
        { Key.Down, -Vector3.UnitZ },
        { Key.D, Vector3.UnitX },
        { Key.Right, Vector3.UnitX },
        { Key.A, -Vector3.UnitX },
        { Key.Left, -Vector3.UnitX },
        { Key.E, Vector3.UnitY },
        { Key.Space, Vector3.UnitY },
        { Key.Q, -Vector3.UnitY },
        { Key.LeftControl, -Vector3.UnitY },
        { Key.RightControl, -Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(KeyMoves))]
    public void Each_key_flies_the_field_camera_its_way_and_letting_go_stops_it(Key key, Vector3 direction)
    {
        CameraMovement camera = FieldCamera();
        Vector3 start = camera.Transform.Position;

        Step(input => input.KeyDown(key));
        // Half a second at speed 10 comes to about 5 units, well above the 2 demanded below.
        Frames(29);
        Vector3 moved = camera.Transform.Position - start;
        Step(input => input.KeyUp(key));
        // Read after the release frame, so the ten idle frames that follow show whether the camera
        // still drifts.
        Vector3 stopped = camera.Transform.Position;
        Frames(10);

        Assert.True(moved.Length() > 2f, $"{key} moved the camera only {moved}");
        // For unit vectors, a dot product above 0.999 means the two directions are less than about
        // 2.6 degrees apart.
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), direction) > 0.999f, $"{key} moved the camera {moved}, not along {direction}");
        Assert.Equal(stopped, camera.Transform.Position);
        Assert.Equal(Quaternion.Identity, camera.Transform.Rotation);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(4f)]
    public void The_cameras_move_in_real_time_whatever_the_battle_speed_even_paused(float timeScale)
    {
        CameraMovement camera = FieldCamera();
        // Both cameras live in the same engine and read the same W key: it flies one forward and
        // brings the other closer.
        ObserverDrone drone = Drone();
        drone.TargetAngle = drone.Angle = 180f;
        Engine.Time.TimeScale = timeScale;

        Step(input => input.KeyDown(Key.W));
        // With the KeyDown frame this makes 60 frames, exactly one second, so the distance equals
        // the speed whatever the time scale, even 0.
        Frames(59);
        Step(input => input.KeyUp(Key.W));

        // One second of W at the camera's speed, and the drone's zoom key for as long.
        Assert.Equal(10f, camera.Transform.Position.Z, 1);
        Assert.Equal(40f - drone.KeyZoomRate, drone.TargetRadius, 1);
        Assert.Equal(180f, drone.TargetAngle, 1);
    }

    [Fact]
    public void The_wheel_moves_the_field_camera_along_its_view_a_step_per_notch()
    {
        CameraMovement camera = FieldCamera();
        // The tilt separates the view direction from the level Z axis, so a camera that only moved
        // horizontally would fail.
        camera.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(30, 0, 0));
        Vector3 view = camera.Transform.Forward;
        Vector3 start = camera.Transform.Position;
        float step = camera.MoveSpeed * camera.WheelStep;

        Step(input => input.Wheel(2f));
        Assert.Equal(start + view * 2f * step, camera.Transform.Position);

        Step(input => input.Wheel(-1f));
        // An empty frame after the notch shows that the wheel does not go on moving the camera.
        // Two notches forward and one back leave it one step from the start.
        Step();
        // Adding and then subtracting floats leaves rounding error, hence a distance check and not
        // equality.
        Assert.True(Vector3.Distance(start + view * step, camera.Transform.Position) < 1e-4f);
    }

    /// <summary>
    /// The pixels are per frame: over the test's 20 moves, 12 makes a drag of 240 pixels.
    /// </summary>
    public static TheoryData<MouseButton, float, float, bool> Drags => new()
    {
        // button, pixels right, pixels down, whether it looks
        { MouseButton.Right, 12f, 0f, true },
        { MouseButton.Right, -12f, 0f, true },
        { MouseButton.Right, 0f, -12f, true },
        { MouseButton.Right, 0f, 12f, true },
        { MouseButton.Middle, 12f, 0f, true },
        { MouseButton.Middle, 0f, -12f, true },
        { MouseButton.Left, 12f, 0f, false },
        { MouseButton.Left, 0f, -12f, false },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_right_or_middle_drag_turns_the_field_camera_the_way_the_mouse_goes_and_a_left_drag_does_not(MouseButton button, float dx, float dy, bool looks)
    {
        CameraMovement camera = FieldCamera();
        var at = new Vector2(640, 360);
        // The pointer is put in place before the button goes down, so the drag does not begin with
        // a jump from wherever the mouse was.
        Step(input => input.MouseMove(at));
        Step(input => input.MouseDown(button, at));
        for (int i = 0; i < 20; i++)
        {
            at += new Vector2(dx, dy);
            Vector2 to = at;
            Step(input => input.MouseMove(to));
        }
        Step(input => input.MouseUp(button, at));
        Vector3 view = camera.Transform.Forward;
        // Moves the mouse on after the release; the view read just before must not follow it.
        Frames(5, input => input.MouseMove(at + new Vector2(40, 40)));

        // A left drag must leave the view exactly along +Z.
        if (!looks)
        {
            Assert.Equal(Vector3.UnitZ, view);
            return;
        }
        // Dragging right turns right; dragging up looks up.
        Assert.Equal(MathF.Sign(dx), MathF.Sign(MathF.Round(view.X, 3)));
        // Screen Y grows downwards, so the sign flips: a dy of -12 must raise view.Y. Rounding to
        // three places makes tiny noise on the undragged axis count as 0, the expected sign for a
        // zero movement.
        Assert.Equal(-MathF.Sign(dy), MathF.Sign(MathF.Round(view.Y, 3)));
        Assert.True(MathF.Abs(view.X) > 0.2f || MathF.Abs(view.Y) > 0.2f, $"the drag turned the view only to {view}");
        Assert.Equal(view, camera.Transform.Forward);
        Assert.Equal(new Vector3(0, 10, 0), camera.Transform.Position);
    }

    private ObserverDrone Drone()
    {
        ObserverDrone drone = Engine.CreateObject("Drone").AddComponent<ObserverDrone>();
        // The drone's own circling is switched off, so a change of angle can only come from the
        // input.
        drone.OrbitSpeed = 0f;
        drone.Angle = 180f;
        // The current and the target distance start equal, so the drone does not zoom before any
        // input.
        drone.Radius = drone.TargetRadius = 40f;
        Step();
        return drone;
    }

    public static TheoryData<string, int, int, int> DroneInputs => new()
    {
        // input, then the expected sign of the change of the angle, the distance and the height per distance
        { "D", 1, 0, 0 },
        { "Right", 1, 0, 0 },
        { "A", -1, 0, 0 },
        { "W", 0, -1, 0 },
        { "S", 0, 1, 0 },
        { "wheel up", 0, -1, 0 },
        { "wheel down", 0, 1, 0 },
        { "E", 0, 0, 1 },
        { "Q", 0, 0, -1 },
        { "right-drag right", 1, 0, 0 },
        { "middle-drag left", -1, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(DroneInputs))]
    public void The_drone_orbits_zooms_and_climbs_with_keys_wheel_and_drags(string what, int angle, int distance, int height)
    {
        ObserverDrone drone = Drone();
        (float a, float r, float h) = (drone.TargetAngle, drone.TargetRadius, drone.HeightPerRadius);
        Vector3 from = drone.Transform.Position;

        Feed(what);

        // The targets are compared because the input changes them first. A sign of 0 means
        // unchanged, so each row also proves that its input leaves the other two values alone.
        Assert.Equal(angle, MathF.Sign(MathF.Round(drone.TargetAngle - a, 3)));
        Assert.Equal(distance, MathF.Sign(MathF.Round(drone.TargetRadius - r, 3)));
        Assert.Equal(height, MathF.Sign(MathF.Round(drone.HeightPerRadius - h, 3)));
        // Gives the drone half a second to fly towards its new targets before its position is
        // compared.
        Frames(30);
        Assert.NotEqual(from, drone.Transform.Position);
        // Wherever it flies, the drone keeps looking at the battle's centre.
        Assert.True(Vector3.Dot(drone.Transform.Forward, Vector3.Normalize(drone.Centre - drone.Transform.Position)) > 0.999f);
    }

    /// <summary>
    /// Turns a row's name into frames of input: one notch for the wheel, a full press, move and
    /// release for a drag, and otherwise a key held for 21 frames and let go.
    /// </summary>
    private void Feed(string what)
    {
        switch (what)
        {
            case "wheel up":
                Step(input => input.Wheel(1f));
                return;
            case "wheel down":
                Step(input => input.Wheel(-1f));
                return;
            case "right-drag right" or "middle-drag left":
                // The prefix picks the button and the suffix the direction: "middle-drag left"
                // holds the middle button and moves -15 pixels in each of 10 frames, 150 pixels to
                // the left.
                MouseButton button = what.StartsWith("right", StringComparison.Ordinal) ? MouseButton.Right : MouseButton.Middle;
                float dx = what.EndsWith("right", StringComparison.Ordinal) ? 15f : -15f;
                var at = new Vector2(640, 360);
                Step(input => input.MouseMove(at));
                Step(input => input.MouseDown(button, at));
                for (int i = 0; i < 10; i++)
                {
                    at += new Vector2(dx, 0);
                    Vector2 to = at;
                    Step(input => input.MouseMove(to));
                }
                Step(input => input.MouseUp(button, at));
                return;
            default:
                // The remaining names must match a Key member exactly; Enum.Parse throws on
                // anything else, so a misspelt row fails.
                Key key = Enum.Parse<Key>(what);
                Step(input => input.KeyDown(key));
                Frames(20);
                Step(input => input.KeyUp(key));
                return;
        }
    }

    [Fact]
    public void The_trench_camera_changes_unit_with_the_keys_and_comes_closer_with_the_wheel()
    {
        SceneObject[] team = new SceneObject[3];
        for (int i = 0; i < team.Length; i++)
        {
            // The soldiers stand 10 units apart and are tagged before the camera's first frame, so
            // it has a team to choose from when it starts.
            team[i] = Engine.CreateObject($"Soldier {i + 1}", new Vector3(i * 10f, 0, 0), Quaternion.Identity);
            team[i].Tag = MatrixGrid.TeamAName;
        }
        ObserverTrenchCam trench = Engine.CreateObject("Trench").AddComponent<ObserverTrenchCam>();
        trench.TeamTag = MatrixGrid.TeamAName;
        Step();
        SceneObject first = trench.Target!;
        // The test does not assume which soldier comes first; later targets are worked out from
        // this index. The remainder wraps round, so after index 2 the next is 0.
        int index = Array.IndexOf(team, first);

        Step(input => input.KeyDown(Key.D));
        Assert.Same(team[(index + 1) % 3], trench.Target);
        // The key is released before the next one goes down, so each step is a separate press and
        // should move the target by one.
        Step(input => input.KeyUp(Key.D));
        Step(input => input.KeyDown(Key.Right));
        Assert.Same(team[(index + 2) % 3], trench.Target);
        Step(input => input.KeyUp(Key.Right));
        Step(input => input.KeyDown(Key.A));
        Assert.Same(team[(index + 1) % 3], trench.Target);
        Step(input => input.KeyUp(Key.A));
        Step(input => input.KeyDown(Key.Left));
        Assert.Same(first, trench.Target);
        Step(input => input.KeyUp(Key.Left));

        // The camera may need time to settle on its target, so a second passes before each
        // distance is measured.
        Frames(60);
        float far = Vector3.Distance(trench.Transform.Position, first.Transform.Position);
        Step(input => input.Wheel(3f));
        Frames(60);
        float near = Vector3.Distance(trench.Transform.Position, first.Transform.Position);
        // Three notches must take off more than a quarter of the distance: from 20 units it has to
        // come below 15.
        Assert.True(near < far * 0.75f, $"the wheel should bring the camera closer: {far} then {near}");
    }
}

/*
 * Tests cameras and timed battle effects on bare objects in an otherwise empty engine, without
 * loading a scene. A test creates an object, adds the component, sets its fields and calls Step
 * once so that the component is running before anything is measured. Timed behaviour is then
 * checked by running the context to just before and just after the expected moment. The context is
 * shared by the helpers of one test and disposed after it.
 */
using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Arena;

public sealed class CameraAndEffectsTests : IDisposable
{
    private readonly GameTestContext context = new();

    public void Dispose() => context.Dispose();

    private GameEngine Engine => context.Engine;

    private void Step() => Engine.Step(1f / 60f);

    /// <summary>
    /// Only the upper X limit varies, for the test that runs into it; the other limits leave plenty
    /// of room around the start at (0, 10, 0).
    /// </summary>
    private CameraMovement MakeCamera(float xMax = 100f)
    {
        CameraMovement camera = Engine.CreateObject("FreeCamera").AddComponent<CameraMovement>();
        (camera.xMinLimit, camera.xMaxLimit) = (-100f, xMax);
        (camera.yMinLimit, camera.yMaxLimit) = (0f, 50f);
        (camera.zMinLimit, camera.zMaxLimit) = (-100f, 100f);
        camera.Transform.Position = new Vector3(0, 10, 0);
        Step();
        return camera;
    }

    /// <summary>
    /// Puts the key down without stepping. No KeyUp follows, so it stays held through the frames
    /// the test runs next.
    /// </summary>
    private void Hold(Key key)
    {
        Engine.Input.BeginFrame();
        Engine.Input.KeyDown(key);
    }

    [Fact]
    public void Full_forward_input_for_one_second_moves_the_camera_one_unit_forward()
    {
        CameraMovement camera = MakeCamera();
        Hold(Key.W);

        context.RunFor(1.0);

        Assert.Equal(1f, camera.Transform.Position.Z, 3);
        Assert.Equal(0f, camera.Transform.Position.X, 3);
        Assert.Equal(10f, camera.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_camera_pushed_past_its_limit_ends_every_frame_exactly_at_it()
    {
        CameraMovement camera = MakeCamera(xMax: 0.5f);
        // Thirty frames at speed 3 would carry the camera 1.5 units, three times the distance to
        // the limit, so it keeps pushing against it for most of the loop.
        camera.MoveSpeed = 3f;
        Hold(Key.D);

        for (int frame = 0; frame < 30; frame++)
        {
            Step();
            Assert.True(camera.Transform.Position.X <= 0.5f);
        }
        // Compared without tolerance: the camera must rest on the limit value itself, not merely
        // close to it.
        Assert.Equal(0.5f, camera.Transform.Position.X);
    }

    [Fact]
    public void Looking_right_turns_about_the_vertical_axis()
    {
        CameraMovement camera = MakeCamera();

        // The factor 60 cancels a frame of 1/60 second: 5400 × 1/60 is the 90 degrees that turn
        // the view from +Z to +X.
        camera.RotateCamera(90f * 60f, 0f);

        Assert.Equal(1f, camera.Transform.Forward.X, 3);
        Assert.Equal(0f, camera.Transform.Forward.Y, 3);
    }

    private CameraSwitch MakeSwitch()
    {
        // The scope closes on return, by which time both cameras, their controls and the hint are
        // assigned to the switch.
        using (Engine.BeginCreation())
        {
            var cameras = new (SceneObject Camera, SceneObject Controls)[2];
            for (int i = 0; i < 2; i++)
            {
                SceneObject camera = Engine.CreateObject($"Camera{i + 1}");
                camera.AddComponent<Camera>();
                camera.AddComponent<AudioListener>();
                cameras[i] = (camera, Engine.CreateObject($"Controls{i + 1}"));
            }
            CameraSwitch cameraSwitch = Engine.CreateObject("CameraSwitch").AddComponent<CameraSwitch>();
            cameraSwitch.Cam1 = new CameraProperties { Camera = cameras[0].Camera, CameraControls = cameras[0].Controls };
            cameraSwitch.Cam2 = new CameraProperties { Camera = cameras[1].Camera, CameraControls = cameras[1].Controls };
            cameraSwitch.TutObject = Engine.CreateObject("CameraHint");
            // The hint starts switched off, so seeing it on later proves that the switch turned it
            // on.
            cameraSwitch.TutObject.SetActive(false);
            return cameraSwitch;
        }
    }

    [Fact]
    public void Two_switches_return_to_the_first_camera_with_its_listener()
    {
        CameraSwitch cameraSwitch = MakeSwitch();
        Step();
        Assert.True(cameraSwitch.Cam1.Camera!.ActiveSelf);
        Assert.False(cameraSwitch.Cam2.Camera!.ActiveSelf);

        cameraSwitch.SwitchCamera();
        Assert.True(cameraSwitch.IsSwitched);
        Assert.True(cameraSwitch.Cam2.Camera.ActiveSelf && cameraSwitch.Cam2.CameraControls!.ActiveSelf);
        Assert.False(cameraSwitch.Cam1.CameraControls!.ActiveSelf);

        cameraSwitch.SwitchCamera();

        Assert.False(cameraSwitch.IsSwitched);
        Assert.True(cameraSwitch.Cam1.Camera.ActiveSelf && cameraSwitch.Cam1.CameraControls.ActiveSelf);
        Assert.False(cameraSwitch.Cam2.Camera.ActiveSelf);
        // Just one listener may be enabled, and it has to move along with the active camera.
        Assert.True(cameraSwitch.Cam1.Camera.GetComponent<AudioListener>()!.Enabled);
        Assert.False(cameraSwitch.Cam2.Camera.GetComponent<AudioListener>()!.Enabled);
    }

    [Fact]
    public void The_camera_hint_shows_for_five_seconds_once_per_installation()
    {
        CameraSwitch first = MakeSwitch();
        Step();
        Assert.True(first.TutObject!.ActiveSelf);
        // Checks at 4.9 and again at 5.1 seconds bracket the five-second limit without depending
        // on the exact frame.
        context.RunFor(4.9);
        Assert.True(first.TutObject.ActiveSelf);
        context.RunFor(0.2);
        Assert.False(first.TutObject.ActiveSelf);
        Assert.Equal(1, Engine.Preferences.GetInt(CameraSwitch.HintPreference));

        // A new switch in the same engine reads the same preferences, where the first one left its
        // mark, so its hint stays off.
        CameraSwitch second = MakeSwitch();
        Step();
        Assert.False(second.TutObject!.ActiveSelf);
    }

    [Fact]
    public void A_sinking_ship_rolls_over_then_goes_down_and_is_removed_at_fifteen_seconds()
    {
        Sink ship = Engine.CreateObject("Ship").AddComponent<Sink>();
        ship.Transform.Position = new Vector3(0, 0, 0);
        Step();

        // After one second the ship has passed its first stage but still lies at height 0: it
        // rolls before it sinks.
        context.RunFor(1.0);
        Assert.True(ship.ReachPoint);
        Assert.Equal(0f, ship.Transform.Position.Y);

        // At six seconds the roll is complete and the descent has begun; this depth is the
        // reference for the later check that it keeps going down.
        context.RunFor(5.0);
        Assert.True(ship.StartSink);
        Assert.True(Sink.SameRotation(ship.Transform.Rotation, Sink.FinalTilt));
        float depth = ship.Transform.Position.Y;
        Assert.True(depth < 0f);

        // Brings the total to 14.8 seconds, with the ship still there; the next 0.3 passes the
        // fifteen-second mark.
        context.RunFor(8.8);
        Assert.False(ship.Object.IsDestroyed);
        Assert.True(ship.Transform.Position.Y < depth);
        context.RunFor(0.3);
        Assert.True(ship.Object.IsDestroyed);
    }

    [Fact]
    public void A_ship_turns_at_most_twenty_five_degrees_a_second()
    {
        Quaternion turned = Sink.RotateTowards(Quaternion.Identity, Sink.FinalTilt, 25f);

        // W is the cosine of half the angle, hence twice the arc cosine: 25 degrees gives a W of
        // about 0.976. The clamp matters because rounding just past 1 would make Acos return NaN.
        float degrees = 2f * MathF.Acos(Math.Clamp(turned.W, -1f, 1f)) * MathUtil.Rad2Deg;
        Assert.Equal(25f, degrees, 2);
        // A ship already at its final tilt must get exactly that rotation back, with no drift.
        Assert.Equal(Sink.FinalTilt, Sink.RotateTowards(Sink.FinalTilt, Sink.FinalTilt, 25f));
    }

    [Fact]
    public void A_short_lived_effect_switches_itself_off_each_time_it_is_shown()
    {
        Deactivator effect = Engine.CreateObject("MuzzleFlash").AddComponent<Deactivator>();
        effect.Delay = 0.5f;
        Step();

        context.RunFor(0.6);
        Assert.False(effect.Object.ActiveSelf);

        // Showing the effect again must restart its delay: still on after 0.3 seconds, off after
        // 0.6.
        effect.Object.SetActive(true);
        context.RunFor(0.3);
        Assert.True(effect.Object.ActiveSelf);
        context.RunFor(0.3);
        Assert.False(effect.Object.ActiveSelf);
    }

    [Fact]
    public void A_wreck_frees_its_debris_of_bodies_and_colliders_after_seven_seconds()
    {
        SceneObject piece = Engine.CreateObject("Debris");
        piece.AddComponent<BoxCollider>();
        piece.AddComponent<Rigidbody>();
        VehicleDead wreck = Engine.CreateObject("Wreck").AddComponent<VehicleDead>();
        wreck.Bodies = [piece];
        Step();

        // The body must survive to 6.9 seconds and be gone by 7.1, together with the collider.
        context.RunFor(6.9);
        Assert.NotNull(piece.GetComponent<Rigidbody>());
        context.RunFor(0.2);

        Assert.Null(piece.GetComponent<Rigidbody>());
        Assert.Null(piece.GetComponent<BoxCollider>());
    }

    [Fact]
    public void A_waypoint_marker_is_hidden_in_play()
    {
        SceneObject marker = Engine.CreateObject("Waypoint");
        MeshRenderer mesh = marker.AddComponent<MeshRenderer>();
        marker.AddComponent<Waypoint>();

        Step();

        Assert.False(mesh.Enabled);
    }
}

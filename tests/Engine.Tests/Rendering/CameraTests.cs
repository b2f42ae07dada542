/*
 * Checks how the engine picks its camera and light and how a camera maps between world, screen and
 * depth. Each test builds its own in-memory engine, adds objects inside a creation batch, and then
 * reads the result from engine.Rendering or from the camera itself. Screen checks use a 1280 x 720
 * view, so its centre is (640, 360). The camera and light tests change a component after reading a
 * result, then read again, so a stale choice would show up.
 */
using System.Numerics;
using Xunit;

namespace Battlegrid.Engine.Tests.Rendering;

public sealed class CameraTests
{
    /// <summary>
    /// The return inside the using block still ends the batch, so the caller gets the camera with
    /// its priority set and creation finished.
    /// </summary>
    private static Camera AddCamera(GameEngine engine, string name, int priority)
    {
        using (engine.BeginCreation())
        {
            Camera camera = engine.CreateObject(name).AddComponent<Camera>();
            camera.Priority = priority;
            return camera;
        }
    }

    [Fact]
    public void The_active_camera_is_the_enabled_one_with_the_highest_priority_and_the_latest_among_equals()
    {
        using var scope = new EngineScope(memoryOnly: true);
        GameEngine engine = scope.Engine;
        Camera overview = AddCamera(engine, "Overview", 0);
        Camera follow = AddCamera(engine, "Follow", 5);
        Camera free = AddCamera(engine, "Free", 5);
        // Follow and Free tie at priority 5, and Free was added later, so it wins.
        Assert.Same(free, engine.Rendering.ActiveCamera);

        free.Enabled = false;
        Assert.Same(follow, engine.Rendering.ActiveCamera);

        follow.Object.SetActive(false);
        Assert.Same(overview, engine.Rendering.ActiveCamera);

        // Follow comes back before Free, which leaves Free the latest of the equals again; the
        // other order would make the expected winner unclear.
        follow.Object.SetActive(true);
        free.Enabled = true;
        Assert.Same(free, engine.Rendering.ActiveCamera);

        // Raising the priority to 9 must count at once, without the camera being enabled again.
        overview.Priority = 9;
        Assert.Same(overview, engine.Rendering.ActiveCamera);
        Assert.True(overview.IsActiveCamera);
        Assert.False(free.IsActiveCamera);
    }

    [Fact]
    public void A_point_ahead_shows_on_screen_and_its_ray_comes_back_through_it()
    {
        using var scope = new EngineScope(memoryOnly: true);
        GameEngine engine = scope.Engine;
        Camera camera = AddCamera(engine, "Camera", 0);
        camera.Transform.Position = new Vector3(0, 10, -10);
        camera.Transform.LookAt(Vector3.Zero);

        Vector2 centre = camera.WorldToScreen(Vector3.Zero, 1280, 720)!.Value;
        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        Vector2 right = camera.WorldToScreen(new Vector3(3, 0, 0), 1280, 720)!.Value;
        Assert.True(right.X > 640f, "world +X is to the right for a camera looking along +Z");
        Vector2 high = camera.WorldToScreen(new Vector3(0, 3, 0), 1280, 720)!.Value;
        Assert.True(high.Y < 360f, "higher in the world is higher on the screen");
        // This point is 10 units behind the camera, where there is no screen position, so the
        // result is null instead of a mirrored pixel.
        Assert.Null(camera.WorldToScreen(new Vector3(0, 10, -20), 1280, 720));

        var target = new Vector3(2, 1, 3);
        Vector2 pixel = camera.WorldToScreen(target, 1280, 720)!.Value;
        (Vector3 origin, Vector3 direction) = camera.ScreenPointToRay(pixel, 1280, 720);
        Vector3 toTarget = Vector3.Normalize(target - origin);
        // A dot product of 0.99999 allows about a quarter of a degree between the two unit
        // vectors, enough for float rounding.
        Assert.True(Vector3.Dot(toTarget, direction) > 0.99999f, $"the ray {direction} misses the target {toTarget}");
    }

    [Fact]
    public void The_projection_maps_the_near_and_far_planes_to_the_ends_of_the_depth_range()
    {
        using var scope = new EngineScope(memoryOnly: true);
        Camera camera = AddCamera(scope.Engine, "Camera", 0);
        camera.NearClip = 0.5f;
        camera.FarClip = 300f;
        Matrix4x4 projection = camera.ProjectionMatrix(16f / 9f);

        // View space looks along +Z, like the engine's forward.
        Vector4 near = Vector4.Transform(new Vector4(0, 0, 0.5f, 1), projection);
        Vector4 far = Vector4.Transform(new Vector4(0, 0, 300f, 1), projection);

        // Dividing by W gives the depth after perspective: -1 at the near distance of 0.5 and 1 at
        // the far distance of 300.
        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 4);
    }

    [Fact]
    public void The_light_enabled_last_lights_the_view_and_without_one_the_default_does()
    {
        using var scope = new EngineScope(memoryOnly: true);
        GameEngine engine = scope.Engine;
        AddCamera(engine, "Camera", 0);
        Assert.Equal(LightSettings.Default, engine.Rendering.Collect(1280, 720).Light);

        DirectionalLight sun;
        using (engine.BeginCreation())
        {
            SceneObject obj = engine.CreateObject("Sun");
            // The light shines along its object's forward axis, so the rotation is built from the
            // direction the test expects to read back.
            obj.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0, -1, 1)), Vector3.UnitY);
            sun = obj.AddComponent<DirectionalLight>();
            sun.Color = Color.Yellow;
        }

        LightSettings light = engine.Rendering.Collect(1280, 720).Light;
        Assert.Equal(Color.Yellow, light.Color);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0, -1, 1)), light.Direction) < 1e-4f, $"{light.Direction}");

        sun.Enabled = false;
        Assert.Equal(LightSettings.Default, engine.Rendering.Collect(1280, 720).Light);
    }
}

/*
 * Checks what Collect puts into a frame: mesh instances grouped by mesh and material, sprites,
 * lines and the count of what was culled. Each test fills its own in-memory engine through
 * AddCamera and AddMesh, then collects at a given view size and reads the frame. A camera has to
 * be added first in most cases, because without an active one the frame stays empty. Counts are
 * exact, so a test's objects must stand in view unless culling is the point. Some tests collect
 * twice, with a change between, to show that the frame follows the scene.
 */
using System.Numerics;
using Xunit;

namespace Battlegrid.Engine.Tests.Rendering;

public sealed class RenderCollectorTests
{
    private static readonly Color TeamA = Color.FromHex("#2F6FE0");
    private static readonly Color TeamB = Color.FromHex("#D8363A");

    /// <summary>A camera at the origin looking down +Z.</summary>
    private static Camera AddCamera(GameEngine engine, Vector3? position = null, int priority = 0, string name = "Camera")
    {
        using (engine.BeginCreation())
        {
            SceneObject obj = engine.CreateObject(name);
            obj.Transform.Position = position ?? Vector3.Zero;
            Camera camera = obj.AddComponent<Camera>();
            camera.Priority = priority;
            return camera;
        }
    }

    /// <summary>
    /// The position is local, so with a parent it is an offset from that parent, and without one it
    /// is the place in the world. Values left out become a white box in the default material.
    /// </summary>
    private static MeshRenderer AddMesh(GameEngine engine, Vector3 position, Mesh? mesh = null, Material? material = null, Color? color = null, Transform? parent = null)
    {
        using (engine.BeginCreation())
        {
            SceneObject obj = engine.CreateObject("Part", parent);
            obj.Transform.LocalPosition = position;
            MeshRenderer renderer = obj.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh ?? Mesh.Box;
            renderer.Material = material ?? Material.Default;
            renderer.Color = color ?? Color.White;
            return renderer;
        }
    }

    [Fact]
    public void A_thousand_units_of_three_parts_make_one_group_per_mesh_and_material()
    {
        using var scope = new EngineScope(memoryOnly: true);
        GameEngine engine = scope.Engine;
        // Standing 50 units back keeps the whole field in view, 40 units wide and 25 rows deep;
        // one culled part would break the counts.
        AddCamera(engine, new Vector3(0, 0, -50));
        var metal = new Material("Metal", Color.Grey);
        for (int i = 0; i < 1000; i++)
        {
            var position = new Vector3(i % 40 - 20, 0, i / 40);
            MeshRenderer body = AddMesh(engine, position, Mesh.Box, color: i % 2 == 0 ? TeamA : TeamB);
            AddMesh(engine, new Vector3(0, 1, 0), Mesh.Sphere, color: i % 2 == 0 ? TeamA : TeamB, parent: body.Transform);
            AddMesh(engine, new Vector3(0.5f, 0.5f, 0), Mesh.Cylinder, metal, parent: body.Transform);
        }

        RenderFrame frame = engine.Rendering.Collect(1280, 720);

        // Boxes and spheres share the default material but differ in mesh, and cylinders use
        // metal. The two team colours do not split a group, because colour is kept per instance.
        Assert.Equal(3, frame.Groups.Count);
        Assert.All(frame.Groups, g => Assert.Equal(1000, g.Count));
        Assert.Equal(3000, frame.Instances);
        RenderGroup bodies = frame.Groups.Single(g => g.Mesh == Mesh.Box);
        Assert.Equal(500, bodies.Colors.ToArray().Count(c => c == TeamA));
        Assert.Equal(500, bodies.Colors.ToArray().Count(c => c == TeamB));
        // The cylinders were left white, so the grey comes from their material: an instance's
        // colour takes the material's into account.
        Assert.All(frame.Groups.Single(g => g.Material == metal).Colors.ToArray(), c => Assert.Equal(Color.Grey, c));
        // The long factor keeps the multiplication in 64 bits.
        Assert.Equal(1000L * (Mesh.Box.TriangleCount + Mesh.Sphere.TriangleCount + Mesh.Cylinder.TriangleCount), frame.Triangles);
    }

    [Fact]
    public void Instances_carry_their_world_matrix_through_parents()
    {
        using var scope = new EngineScope(memoryOnly: true);
        GameEngine engine = scope.Engine;
        AddCamera(engine, new Vector3(0, 0, -10));
        MeshRenderer body = AddMesh(engine, new Vector3(1, 0, 0));
        body.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        AddMesh(engine, new Vector3(0, 0, 2), Mesh.Sphere, parent: body.Transform);

        RenderFrame frame = engine.Rendering.Collect(1280, 720);

        Matrix4x4 head = frame.Groups.Single(g => g.Mesh == Mesh.Sphere).Transforms[0];
        // The child's local +Z turns to world +X with its parent.
        Vector3 at = Vector3.Transform(Vector3.Zero, head);
        // The offset of 2 along the child's Z becomes 2 along world X, and the parent stands at X
        // = 1, which gives 3.
        Assert.Equal(3f, at.X, 4);
        Assert.Equal(0f, at.Z, 4);
    }

    /// <summary>
    /// The boxes are one unit across and the camera is at the origin. In the last case the centre
    /// is only 0.05 ahead, but the box reaches to 0.55, so it is kept.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, true, "straight ahead")]
    [InlineData(0f, 0f, -10f, false, "behind the camera")]
    [InlineData(60f, 0f, 10f, false, "far off to the side")]
    [InlineData(0f, 40f, 10f, false, "far above")]
    [InlineData(0f, 0f, 2000f, false, "beyond the far plane")]
    [InlineData(0f, 0f, 0.05f, true, "touching the near plane")]
    public void Renderers_outside_the_view_are_culled(float x, float y, float z, bool visible, string where)
    {
        using var scope = new EngineScope(memoryOnly: true);
        GameEngine engine = scope.Engine;
        AddCamera(engine);
        AddMesh(engine, new Vector3(x, y, z));

        RenderFrame frame = engine.Rendering.Collect(1280, 720);

        Assert.True(frame.Instances == (visible ? 1 : 0), $"a box {where} should {(visible ? "" : "not ")}be collected");
        // A renderer is either collected or counted as culled, so the two numbers add up to the
        // one box.
        Assert.Equal(visible ? 0 : 1, frame.Culled);
    }

    [Fact]
    public void A_big_object_whose_centre_is_off_screen_but_which_reaches_into_view_is_kept()
    {
        using var scope = new EngineScope(memoryOnly: true);
        GameEngine engine = scope.Engine;
        AddCamera(engine);
        // Centre 12 m to the side at 10 m ahead (outside a 60° view that ends near 9.6 m), 8 m wide.
        MeshRenderer wide = AddMesh(engine, new Vector3(12f, 0, 10f));
        wide.Transform.LocalScale = new Vector3(8f, 1f, 1f);

        Assert.Equal(1, engine.Rendering.Collect(720, 720).Instances);

        // Only the scale changes, not the centre, so the different result shows that culling uses
        // the object's present size.
        wide.Transform.LocalScale = Vector3.One;
        Assert.Equal(0, engine.Rendering.Collect(720, 720).Instances);
    }

    [Fact]
    public void Inactive_objects_and_disabled_renderers_are_not_collected_until_they_are_back()
    {
        using var scope = new EngineScope(memoryOnly: true);
        GameEngine engine = scope.Engine;
        AddCamera(engine);
        MeshRenderer parentPart = AddMesh(engine, new Vector3(0, 0, 10));
        AddMesh(engine, new Vector3(0, 1, 0), parent: parentPart.Transform);
        MeshRenderer disabled = AddMesh(engine, new Vector3(1, 0, 10));
        MeshRenderer destroyed = AddMesh(engine, new Vector3(-1, 0, 10));
        Assert.Equal(4, engine.Rendering.Collect(1280, 720).Instances);

        // Switching the parent off has to take its child along, which accounts for two of the
        // four.
        parentPart.Object.SetActive(false);
        disabled.Enabled = false;
        destroyed.Object.Destroy();
        // A frame is run after Destroy before the count is taken.
        scope.Step();
        Assert.Equal(0, engine.Rendering.Collect(1280, 720).Instances);
        // Nothing is registered any more, which is stronger than nothing being drawn: culled
        // renderers would still be counted here.
        Assert.Equal(0, engine.Rendering.MeshRendererCount);

        parentPart.Object.SetActive(true);
        disabled.Enabled = true;
        // The parent, its child and the enabled renderer return; the destroyed one does not.
        Assert.Equal(3, engine.Rendering.Collect(1280, 720).Instances);
    }

    [Fact]
    public void Renderers_made_in_a_creation_batch_are_collected_with_the_values_set_in_it()
    {
        using var scope = new EngineScope(memoryOnly: true);
        GameEngine engine = scope.Engine;
        AddCamera(engine);
        // The mesh and colour are set after the component is added but before the batch ends, and
        // the first collect must already see them.
        AddMesh(engine, new Vector3(0, 0, 10), Mesh.Capsule, color: TeamB);

        RenderGroup group = Assert.Single(engine.Rendering.Collect(1280, 720).Groups);
        Assert.Same(Mesh.Capsule, group.Mesh);
        Assert.Equal(TeamB, group.Colors[0]);
    }

    [Fact]
    public void Transparent_groups_come_after_opaque_ones()
    {
        using var scope = new EngineScope(memoryOnly: true);
        GameEngine engine = scope.Engine;
        AddCamera(engine);
        // The alpha of 120 makes this material transparent. Its sphere is added first and stands
        // nearest, so neither the order of adding nor sorting near to far would put it last.
        var smoke = new Material("Smoke", new Color(200, 200, 200, 120));
        AddMesh(engine, new Vector3(0, 0, 8), Mesh.Sphere, smoke);
        AddMesh(engine, new Vector3(0, 0, 10), Mesh.Box);
        AddMesh(engine, new Vector3(1, 0, 10), Mesh.Cylinder);

        IReadOnlyList<RenderGroup> groups = engine.Rendering.Collect(1280, 720).Groups;

        Assert.Same(smoke, groups[^1].Material);
    }

    [Fact]
    public void Without_an_active_camera_nothing_is_collected()
    {
        using var scope = new EngineScope(memoryOnly: true);
        GameEngine engine = scope.Engine;
        Camera camera = AddCamera(engine);
        AddMesh(engine, new Vector3(0, 0, 10));
        // The box stays straight ahead and enabled, so the empty frame can only come from the
        // missing camera.
        camera.Enabled = false;

        RenderFrame frame = engine.Rendering.Collect(1280, 720);

        Assert.Null(frame.Camera);
        Assert.Empty(frame.Groups);
    }

    [Fact]
    public void Sprites_are_sorted_far_to_near_and_lines_keep_their_points()
    {
        using var scope = new EngineScope(memoryOnly: true);
        GameEngine engine = scope.Engine;
        AddCamera(engine);
        string png = Path.Combine(AppContext.BaseDirectory, "fixtures", "Rendering", "flag.png");
        // If the image cannot be read, the test stops here with the reported problem instead of
        // failing later on a missing sprite.
        Sprite flag = Sprite.FromPngFile("flag", png, out string? problem) ?? throw new InvalidOperationException(problem);
        LineRenderer tracer;
        using (engine.BeginCreation())
        {
            // The depths are out of order on purpose, so that neither the order of adding nor its
            // reverse gives the expected result.
            foreach (float z in new[] { 5f, 20f, 10f })
            {
                SceneObject obj = engine.CreateObject("Flag");
                obj.Transform.Position = new Vector3(0, 0, z);
                obj.AddComponent<SpriteRenderer>().Sprite = flag;
            }
            tracer = engine.CreateObject("Tracer").AddComponent<LineRenderer>();
            tracer.SetPoints(new Vector3(0, 0, 5), new Vector3(1, 0, 30));
            // Both ends of this line are behind the camera, so it is dropped and makes up the one
            // culled item.
            engine.CreateObject("Behind").AddComponent<LineRenderer>().SetPoints(new Vector3(0, 0, -5), new Vector3(0, 1, -30));
        }

        RenderFrame frame = engine.Rendering.Collect(1280, 720);

        // Blending needs the farthest sprite drawn first, so that nearer ones are laid over it.
        Assert.Equal([20f, 10f, 5f], frame.Sprites.Select(s => s.World.Translation.Z));
        Assert.Equal(new Vector2(2f, 1f), frame.Sprites[0].Size);
        LineDraw line = Assert.Single(frame.Lines);
        // The points of a frame's lines lie in one list, and each line names its own stretch by
        // First and Count.
        Assert.Equal([new Vector3(0, 0, 5), new Vector3(1, 0, 30)], frame.LinePoints.Skip(line.First).Take(line.Count));
        Assert.Equal(1, frame.Culled);
    }
}

/*
 * Checks the flat pictures that stand in for far models, from the choice of view up to whole
 * collected frames. The first tests call ImpostorViews directly with angles and distances. The
 * later ones build three-piece soldiers in an in-memory engine, set ImpostorDistance, call Collect
 * and compare the pictures in Impostors with the mesh instances in Groups. A soldier counts as one
 * picture or as three instances, which is why the expected totals are multiples of three plus any
 * loose meshes. Collect is called again after a change to show that a model regroups or moves.
 */
using System.Numerics;
using Xunit;

namespace Battlegrid.Engine.Tests.Rendering;

public sealed class ImpostorTests
{
    private static readonly Color TeamA = Color.FromHex("#2F6FE0");
    private static readonly Color TeamB = Color.FromHex("#D8363A");

    /// <summary>
    /// Views are numbered in rings of eight, 45 degrees apart, starting at the model's front, and
    /// higher rings follow the low one. The index comes from the camera's azimuth less the model's
    /// yaw: (0, 1) against a yaw of 90 gives -90, which is 270 degrees, or view 6. High above on
    /// the right is view 18, two rings of eight plus 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f, 1f, 0f, 0, "in front, low")]
    [InlineData(1f, 0.1f, 0f, 0f, 2, "on its right")]
    [InlineData(0f, 0.1f, -1f, 0f, 4, "behind")]
    [InlineData(-1f, 0.1f, -1f, 0f, 5, "behind on its left")]
    [InlineData(-1f, 0.1f, 1f, 0f, 7, "in front on its left")]
    [InlineData(1f, 0.1f, 0f, 90f, 0, "on the right of a model turned right: its front")]
    [InlineData(0f, 0.1f, 1f, 90f, 6, "ahead of a model turned right: its left")]
    [InlineData(0.2f, 0.05f, 1f, -5f, 0, "a few degrees off its front")]
    [InlineData(0f, 1f, 1f, 0f, 8, "in front at 45 degrees up")]
    [InlineData(1f, 4f, 0f, 0f, 18, "on its right, high above")]
    public void The_picture_shown_is_the_one_taken_nearest_the_camera(float x, float y, float z, float modelYawDegrees, int expected, string where)
    {
        int view = ImpostorViews.Choose(new Vector3(x, y, z), modelYawDegrees * MathUtil.Deg2Rad);

        Assert.True(expected == view, $"{where}: view {view}, expected {expected}");
        // The picture's own direction, turned with the model, is within half a step of the camera's.
        Vector3 taken = Vector3.Transform(ImpostorViews.DirectionOf(view), Quaternion.CreateFromAxisAngle(Vector3.UnitY, modelYawDegrees * MathUtil.Deg2Rad));
        // Only the turn about Y is compared here; the height of the view is covered by the
        // expected index.
        float apart = MathF.Atan2(taken.X, taken.Z) - MathF.Atan2(x, z);
        // The remainder wraps the difference into -π to π, so that 180 and -180 degrees count as
        // the same direction. Half a step is π / 8, or 22.5 degrees.
        Assert.True(MathF.Abs(MathF.IEEERemainder(apart, MathF.Tau)) <= MathF.PI / ImpostorViews.YawCount + 1e-4f, where);
    }

    /// <summary>
    /// The comparison is strict, so a model exactly at the switch distance stays a mesh, and a
    /// switch distance of zero or less turns pictures off at any range.
    /// </summary>
    [Theory]
    [InlineData(80f, 45f, true)]
    [InlineData(45f, 45f, false)]
    [InlineData(10f, 45f, false)]
    [InlineData(1000f, 0f, false)]
    [InlineData(1000f, -5f, false)]
    public void Only_models_beyond_a_set_switch_distance_are_pictures(float distance, float switchDistance, bool far)
    {
        Assert.Equal(far, ImpostorViews.IsFar(distance, switchDistance));
    }

    [Fact]
    public void The_facing_is_read_back_from_a_world_matrix()
    {
        foreach (float degrees in new[] { 0f, 30f, 90f, -135f, 180f })
        {
            // Scale comes first and translation last, as in an object's world matrix; neither may
            // disturb the yaw that is read back.
            var world = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(5, 0, 3);
            float yaw = ImpostorViews.FacingOf(world);
            // Wrapping the difference lets 180 degrees match whether it is read back as π or as
            // -π.
            Assert.Equal(0f, MathF.IEEERemainder(yaw - degrees * MathUtil.Deg2Rad, MathF.Tau), 4);
        }
    }

    [Fact]
    public void Pictures_are_lit_as_the_model_showing_them_is_lit()
    {
        var sun = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f));
        float azimuth = ImpostorViews.CameraAzimuth(Vector3.Normalize(new Vector3(0.2f, -0.5f, 1f)));
        // The first ring is enough, because light is checked per turn; Choose is compared modulo
        // YawCount for the same reason, as the ring does not matter here.
        for (int view = 0; view < ImpostorViews.YawCount; view++)
        {
            // A model that shows this view to the camera faces the camera's azimuth less the view's turn.
            float modelYaw = azimuth - ImpostorViews.YawOf(view);
            Quaternion facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, modelYaw);
            // The view's own turn and modelYaw add up to azimuth, so the eye lies in the same
            // world direction for each view.
            Vector3 toEye = Vector3.Transform(ImpostorViews.DirectionOf(view), facing);
            Assert.Equal(view % ImpostorViews.YawCount, ImpostorViews.Choose(toEye, modelYaw) % ImpostorViews.YawCount);
            // The inverse rotation brings the world light into the model's own space, which is the
            // space a picture of the unturned model is lit in.
            Vector3 lightOnModel = Vector3.Transform(sun, Quaternion.Inverse(facing));
            Vector3 baked = ImpostorViews.LightForView(sun, azimuth, view);
            Assert.True(Vector3.Distance(lightOnModel, baked) < 1e-4f, $"view {view}: {baked} instead of {lightOnModel}");
        }
        // A whole turn leaves the camera where it was, so it must not cause a relight.
        Assert.False(ImpostorViews.NeedsRelight(0.1f, 0.1f + MathF.Tau));
        Assert.False(ImpostorViews.NeedsRelight(0f, ImpostorViews.RelightAngle * 0.9f));
        // The -3 and 6 make 3, so the second angle is 3 plus 1.1 times RelightAngle, less a full
        // turn. The plain difference is large and negative; only after wrapping is it just over
        // the limit.
        Assert.True(ImpostorViews.NeedsRelight(3f, -3f + ImpostorViews.RelightAngle * 1.1f + 6f - MathF.Tau));
        Assert.True(ImpostorViews.NeedsRelight(0f, MathF.PI));
    }

    [Fact]
    public void Far_soldiers_become_one_picture_each_and_near_ones_stay_meshes()
    {
        using var scope = new EngineScope(memoryOnly: true);
        GameEngine engine = scope.Engine;
        AddCamera(engine, new Vector3(0, 2, -10));
        engine.Rendering.ImpostorDistance = 50f;
        Transform folder = Folder(engine, "Team A");
        // Soldiers 0 to 3 stand about 10 units from the camera, and 4 to 9 about 110, on either
        // side of the switch distance of 50. They share a folder without a mesh, which must not
        // merge them into one model.
        for (int i = 0; i < 10; i++)
        {
            Soldier(engine, new Vector3(i - 5, 0, i < 4 ? 0 : 100), i % 2 == 0 ? TeamA : TeamB, folder);
        }
        // The plane is about 60 units away, beyond the switch distance, yet it has to stay a mesh.
        MeshRenderer ground = Single(engine, new Vector3(0, -1, 50), Mesh.Plane);

        RenderFrame frame = engine.Rendering.Collect(1280, 720);

        Assert.Equal(6, frame.Impostors.Count);
        // Four near soldiers of three pieces and the ground make 13 instances.
        Assert.Equal(4 * 3 + 1, frame.Instances);
        // The two team colours are the only difference between the soldiers, so they give two
        // kinds.
        Assert.Equal(2, engine.Rendering.ModelKinds.Count);
        // A soldier is 1.75 tall, so a half size above 0.9 covers it from feet to head.
        Assert.All(frame.Impostors, d => Assert.True(d.Center.Z > 99f && d.HalfSize > 0.9f && d.HalfSize < 2f, d.ToString()));
        // Far soldiers 4, 6 and 8 are in one colour and 5, 7 and 9 in the other, so either kind
        // has three pictures.
        Assert.Equal(3, frame.Impostors.Count(d => d.Kind == frame.Impostors[0].Kind));
        Assert.Contains(frame.Groups, g => g.Mesh == Mesh.Plane && g.Count == 1);

        // Switched off, everything is meshes again.
        engine.Rendering.ImpostorDistance = 0f;
        frame = engine.Rendering.Collect(1280, 720);
        Assert.Empty(frame.Impostors);
        Assert.Equal(10 * 3 + 1, frame.Instances);
        Assert.NotNull(ground);
    }

    [Fact]
    public void Models_of_one_kind_share_children_meshes_colours_and_sizes()
    {
        using var scope = new EngineScope(memoryOnly: true);
        GameEngine engine = scope.Engine;
        AddCamera(engine, new Vector3(0, 2, -10));
        engine.Rendering.ImpostorDistance = 20f;
        SceneObject first = Soldier(engine, new Vector3(0, 0, 100), TeamA);
        SceneObject walking = Soldier(engine, new Vector3(3, 0, 100), TeamA);
        // Moving a piece is only a change of pose, as when walking, so the kind must stay the
        // same.
        walking.Transform.Find("Head")!.LocalPosition += new Vector3(0, 0, 0.1f);
        SceneObject bigHead = Soldier(engine, new Vector3(6, 0, 100), TeamA);
        // Doubling the head from 0.3 to 0.6 changes the shape itself, so this soldier needs a
        // picture of its own.
        bigHead.Transform.Find("Head")!.LocalScale = new Vector3(0.6f);
        SceneObject other = Soldier(engine, new Vector3(9, 0, 100), TeamB);

        RenderFrame frame = engine.Rendering.Collect(1280, 720);

        // Soldiers stand 3 units apart in X, so a window of 0.5 finds exactly one picture; Single
        // throws if there is none or more than one.
        ModelKind KindOf(SceneObject soldier) => frame.Impostors.Single(d => MathF.Abs(d.Center.X - soldier.Transform.Position.X) < 0.5f).Kind;
        Assert.Same(KindOf(first), KindOf(walking));
        Assert.NotSame(KindOf(first), KindOf(bigHead));
        Assert.NotSame(KindOf(first), KindOf(other));
        // The first and the walking soldier share a kind; the big head and the other colour add
        // one each.
        Assert.Equal(3, engine.Rendering.ModelKinds.Count);
        Assert.Equal(3, KindOf(first).Pieces.Count);
    }

    [Fact]
    public void A_model_changes_kind_when_a_piece_changes_colour_and_a_flash_stays_a_mesh()
    {
        using var scope = new EngineScope(memoryOnly: true);
        GameEngine engine = scope.Engine;
        AddCamera(engine, new Vector3(0, 2, -10));
        engine.Rendering.ImpostorDistance = 20f;
        SceneObject soldier = Soldier(engine, new Vector3(0, 0, 100), TeamA);
        // This first collect sorts the soldier into a kind, so the changes below have to reach a
        // model that is already known.
        ModelKind before = engine.Rendering.Collect(1280, 720).Impostors.Single().Kind;

        soldier.Transform.Find("Body")!.Object.GetComponent<MeshRenderer>()!.Color = TeamB;
        // The flash is added under a soldier that has already been collected, and its unlit
        // material keeps it out of the model's pieces.
        using (engine.BeginCreation())
        {
            SceneObject flash = engine.CreateObject("Flash", soldier.Transform);
            MeshRenderer renderer = flash.AddComponent<MeshRenderer>();
            renderer.Material = Material.UnlitDefault;
        }
        RenderFrame frame = engine.Rendering.Collect(1280, 720);

        ModelKind after = frame.Impostors.Single().Kind;
        Assert.NotSame(before, after);
        Assert.Contains(after.Pieces, p => p.Color == TeamB);
        Assert.DoesNotContain(after.Pieces, p => p.Material.Unlit);
        // The soldier itself is a picture, so the one instance left is the flash.
        Assert.Equal(1, frame.Instances);
        Assert.Same(Material.UnlitDefault, frame.Groups.Single().Material);
    }

    [Fact]
    public void A_far_model_whose_pieces_are_kept_out_of_models_is_drawn_as_its_meshes_at_their_tilt()
    {
        using var scope = new EngineScope(memoryOnly: true);
        GameEngine engine = scope.Engine;
        AddCamera(engine, new Vector3(0, 2, -10));
        engine.Rendering.ImpostorDistance = 20f;
        SceneObject upright = Soldier(engine, new Vector3(-3, 0, 100), TeamA);
        SceneObject rolled = Soldier(engine, new Vector3(3, 0, 100), TeamA);
        // With each piece kept out, the rolled soldier has nothing left to make a picture from,
        // although it is far beyond the switch distance.
        foreach (MeshRenderer piece in rolled.GetComponentsInChildren<MeshRenderer>())
        {
            piece.InModel = false;
        }
        rolled.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);

        RenderFrame frame = engine.Rendering.Collect(1280, 720);

        ImpostorDraw picture = Assert.Single(frame.Impostors);
        Assert.True(picture.Center.X < 0f, $"the picture is of the upright soldier, at {picture.Center}");
        // These are the rolled soldier's legs, body and head; the upright one adds no instances.
        Assert.Equal(3, frame.Instances);
        // Tipped over towards the camera, the rolled soldier's head lies level with its feet, as its meshes show it.
        Matrix4x4 head = frame.Groups.Single(g => g.Mesh == Mesh.Sphere).Transforms[0];
        // Transforming zero leaves only the matrix's translation. The roll turns the head's offset
        // of 1.6 up into 1.6 towards the camera: 100 - 1.6 = 98.4.
        Assert.Equal(new Vector3(3, 0, 98.4f), Vector3.Transform(Vector3.Zero, head), new Vector3Comparer(1e-3f));
        Assert.NotNull(upright);
    }

    [Fact]
    public void A_model_walking_into_the_switch_distance_is_meshes_again_at_its_new_pose()
    {
        using var scope = new EngineScope(memoryOnly: true);
        GameEngine engine = scope.Engine;
        AddCamera(engine, new Vector3(0, 2, -10));
        engine.Rendering.ImpostorDistance = 30f;
        SceneObject soldier = Soldier(engine, new Vector3(0, 0, 60), TeamA);
        // The soldier has to be a picture once before it moves, or the test would not cover the
        // change back to meshes.
        Assert.Single(engine.Rendering.Collect(1280, 720).Impostors);

        // About 15 units from the camera, this is well inside the switch distance of 30.
        soldier.Transform.Position = new Vector3(2, 0, 5);
        RenderFrame frame = engine.Rendering.Collect(1280, 720);

        Assert.Empty(frame.Impostors);
        Matrix4x4 head = frame.Groups.Single(g => g.Mesh == Mesh.Sphere).Transforms[0];
        Assert.Equal(new Vector3(2, 1.6f, 5), Vector3.Transform(Vector3.Zero, head), new Vector3Comparer(1e-4f));

        // And a piece moved on its own is collected where it is now, through the renderer's kept group.
        soldier.Transform.Find("Head")!.LocalPosition = new Vector3(0, 2f, 0);
        frame = engine.Rendering.Collect(1280, 720);
        head = frame.Groups.Single(g => g.Mesh == Mesh.Sphere).Transforms[0];
        Assert.Equal(new Vector3(2, 2f, 5), Vector3.Transform(Vector3.Zero, head), new Vector3Comparer(1e-4f));
    }

    [Fact]
    public void A_renderer_that_changes_material_moves_to_the_new_group_and_the_empty_one_goes()
    {
        using var scope = new EngineScope(memoryOnly: true);
        GameEngine engine = scope.Engine;
        AddCamera(engine, new Vector3(0, 0, -10));
        MeshRenderer box = Single(engine, Vector3.Zero, Mesh.Box);
        MeshRenderer other = Single(engine, new Vector3(1, 0, 0), Mesh.Box);
        Assert.Equal(2, engine.Rendering.Collect(1280, 720).Groups.Single().Count);

        var metal = new Material("Metal", Color.Grey);
        // Both boxes leave the default material, so its group becomes empty and must not appear in
        // the frame; Single below would fail if it did.
        box.Material = metal;
        other.Material = metal;
        RenderFrame frame = engine.Rendering.Collect(1280, 720);
        Assert.Same(metal, frame.Groups.Single().Material);
        Assert.Equal(2, frame.Groups.Single().Count);

        // Back to the first material: the group made for it again, not the dropped one.
        box.Material = Material.Default;
        frame = engine.Rendering.Collect(1280, 720);
        Assert.Equal(2, frame.Groups.Count);
        // One box is in each group. A renderer still listed in its old group would make one of the
        // counts 2.
        Assert.All(frame.Groups, g => Assert.Equal(1, g.Count));
    }

    /// <summary>
    /// The camera keeps its default rotation and looks along +Z, so objects with a larger Z than
    /// the camera are ahead of it.
    /// </summary>
    private static void AddCamera(GameEngine engine, Vector3 position)
    {
        using (engine.BeginCreation())
        {
            SceneObject obj = engine.CreateObject("Camera");
            obj.Transform.Position = position;
            obj.AddComponent<Camera>();
        }
    }

    private static Transform Folder(GameEngine engine, string name)
    {
        using (engine.BeginCreation())
        {
            return engine.CreateObject(name).Transform;
        }
    }

    private static MeshRenderer Single(GameEngine engine, Vector3 position, Mesh mesh)
    {
        using (engine.BeginCreation())
        {
            SceneObject obj = engine.CreateObject("Single");
            obj.Transform.Position = position;
            MeshRenderer renderer = obj.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            return renderer;
        }
    }

    /// <summary>Legs, a body in the team's colour and a head.</summary>
    private static SceneObject Soldier(GameEngine engine, Vector3 position, Color team, Transform? parent = null)
    {
        using (engine.BeginCreation())
        {
            SceneObject root = engine.CreateObject("Soldier", parent);
            root.Transform.Position = position;
            Piece(engine, root, "Legs", Mesh.Box, new Vector3(0, 0.4f, 0), new Vector3(0.4f, 0.8f, 0.3f), Color.Grey);
            Piece(engine, root, "Body", Mesh.Box, new Vector3(0, 1.1f, 0), new Vector3(0.5f, 0.6f, 0.3f), team);
            Piece(engine, root, "Head", Mesh.Sphere, new Vector3(0, 1.6f, 0), new Vector3(0.3f), Color.White);
            return root;
        }
    }

    /// <summary>
    /// Opens no creation batch of its own, so it has to be called inside the caller's, as Soldier
    /// does. Position and size are relative to the root.
    /// </summary>
    private static void Piece(GameEngine engine, SceneObject root, string name, Mesh mesh, Vector3 position, Vector3 size, Color color)
    {
        SceneObject obj = engine.CreateObject(name, root.Transform);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = size;
        MeshRenderer renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Color = color;
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and equal values must share a hash code, so
        /// one constant serves for all of them.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

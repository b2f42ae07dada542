using System.Globalization;
using System.Numerics;
using Xunit;

namespace Battlegrid.Engine.Tests.Rendering;

/// <summary>
/// Animated models out of view are left out whole before any of their pieces is looked at, so
/// their animators work out no pose; what is drawn stays what testing every piece draws.
/// </summary>
public sealed class OutOfViewModelTests
{
    /// <summary>Lit and unlit twins: unlit pieces are never part of a model, so each of them is tested on its own.</summary>
    private static readonly Material Twin = new("Twin", Color.White) { Unlit = true };

    private sealed class CountingClip(AnimationClip inner) : AnimationClip(inner.Path)
    {
        public int Applied { get; private set; }

        public override void Apply(float time, ref Vector3 localPosition, ref Quaternion localRotation)
        {
            Applied++;
            inner.Apply(time, ref localPosition, ref localRotation);
        }
    }

    private static AnimatorController NewController(List<CountingClip>? counted = null)
    {
        AnimationClip Count(AnimationClip clip)
        {
            if (counted is null)
            {
                return clip;
            }
            var counting = new CountingClip(clip);
            counted.Add(counting);
            return counting;
        }
        // The gun sweeps a long barrel with a small tip far round to the side, the hips and body bob and swing.
        return new AnimatorController("Unit",
        [
            new AnimatorState("Run", 2f, loop: true,
            [
                Count(new SwingClip("Body/Gun", Vector3.UnitY, 100f, 2f)),
                Count(new SwingClip("Hips", Vector3.UnitX, 20f, 0.5f)),
                Count(new BobClip("Body", Vector3.UnitY, 0.1f, 0.5f)),
            ]),
        ], "Run");
    }

    private static void AddUnit(GameEngine engine, Vector3 at, float yaw, Material material, AnimatorController controller)
    {
        using (engine.BeginCreation())
        {
            SceneObject root = engine.CreateObject("Unit", at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
            Transform Piece(string name, Transform parent, Vector3 position, Vector3 scale, bool drawn = true)
            {
                SceneObject obj = engine.CreateObject(name, parent);
                obj.Transform.LocalPosition = position;
                obj.Transform.LocalScale = scale;
                if (drawn)
                {
                    MeshRenderer renderer = obj.AddComponent<MeshRenderer>();
                    renderer.Mesh = Mesh.Box;
                    renderer.Material = material;
                }
                return obj.Transform;
            }
            Transform body = Piece("Body", root.Transform, new Vector3(0f, 1.2f, 0f), new Vector3(0.5f, 0.7f, 0.3f));
            Transform gun = Piece("Gun", body, new Vector3(0.3f, 0.3f, 0.2f), Vector3.One, drawn: false);
            Piece("Barrel", gun, new Vector3(0f, 0f, 1.2f), new Vector3(0.1f, 0.1f, 2.4f));
            Piece("Tip", gun, new Vector3(0f, 0f, 2.6f), new Vector3(0.15f, 0.15f, 0.15f));
            Piece("Hips", root.Transform, new Vector3(0f, 0.5f, 0f), new Vector3(0.4f, 0.6f, 0.3f));
            root.AddComponent<Animator>().Controller = controller;
        }
    }

    private static string Key(in Matrix4x4 m) => string.Join(' ', new[] { m.M11, m.M12, m.M13, m.M21, m.M22, m.M23, m.M31, m.M32, m.M33, m.M41, m.M42, m.M43 }.Select(v => v.ToString("R", CultureInfo.InvariantCulture)));

    private static List<string> Drawn(RenderFrame frame, Func<Material, bool> which) =>
        frame.Groups.Where(g => which(g.Material)).SelectMany(g => g.Transforms.ToArray().Select(m => Key(m))).Order(StringComparer.Ordinal).ToList();

    [Theory]
    [InlineData(0f)]
    [InlineData(500f)]
    public void Models_along_the_edges_of_the_view_draw_the_pieces_testing_each_piece_draws(float impostorDistance)
    {
        using var scope = new EngineScope(memoryOnly: true);
        GameEngine engine = scope.Engine;
        engine.Rendering.ImpostorDistance = impostorDistance;
        using (engine.BeginCreation())
        {
            engine.CreateObject("Camera").AddComponent<Camera>();
        }
        // Sideways the view reaches about 46 degrees either way at 1280 x 720; units stand from well
        // inside it to well outside, each with an unlit twin in the same place playing the same.
        float edge = MathF.Atan(MathF.Tan(30f * MathUtil.Deg2Rad) * 1280f / 720f);
        int units = 0;
        foreach (float side in new[] { -1f, 1f })
        {
            foreach (float depth in new[] { 6f, 15f, 30f })
            {
                foreach (float off in new[] { -8f, -1.5f, -0.5f, 0.5f, 1.5f, 2.5f, 3.5f, 5f })
                {
                    var at = new Vector3(side * (depth * MathF.Tan(edge) + off), 0f, depth);
                    float yaw = side * (units % 3) * 0.7f;
                    AnimatorController controller = NewController();
                    AddUnit(engine, at, yaw, Material.Default, controller);
                    AddUnit(engine, at, yaw, Twin, controller);
                    units++;
                }
            }
        }

        int lessThanAll = 0;
        for (int frame = 0; frame < 130; frame++)
        {
            scope.Step();
            RenderFrame drawn = engine.Rendering.Collect(1280, 720);
            List<string> lit = Drawn(drawn, m => m == Material.Default);
            List<string> twins = Drawn(drawn, m => m == Twin);
            Assert.True(lit.SequenceEqual(twins), $"frame {frame}: {lit.Count} lit pieces drawn, {twins.Count} unlit twins");
            if (twins.Count < units * 4 && twins.Count > 0)
            {
                lessThanAll++;
            }
        }
        // The units stand across the edge: some pieces are out of view in every frame, some in.
        Assert.Equal(130, lessThanAll);
    }

    [Fact]
    public void Units_out_of_view_work_out_no_pose_for_drawing_and_those_in_view_do()
    {
        using var scope = new EngineScope(memoryOnly: true);
        GameEngine engine = scope.Engine;
        engine.Rendering.ImpostorDistance = 45f;
        using (engine.BeginCreation())
        {
            engine.CreateObject("Camera").AddComponent<Camera>();
        }
        var behind = new List<CountingClip>();
        var beside = new List<CountingClip>();
        var ahead = new List<CountingClip>();
        AddUnit(engine, new Vector3(0f, 0f, -20f), 0f, Material.Default, NewController(behind));
        AddUnit(engine, new Vector3(-60f, 0f, 10f), 0f, Material.Default, NewController(beside));
        AddUnit(engine, new Vector3(0f, -1f, 12f), 0f, Material.Default, NewController(ahead));
        // Sorting new renderers into models looks at every piece once; drawing must not after that.
        engine.Rendering.Collect(1280, 720);

        for (int frame = 0; frame < 60; frame++)
        {
            scope.Step();
            engine.Rendering.Collect(1280, 720);
        }

        Assert.Equal(0, behind.Sum(c => c.Applied));
        Assert.Equal(0, beside.Sum(c => c.Applied));
        Assert.Equal(60 * 3, ahead.Sum(c => c.Applied));
    }
}

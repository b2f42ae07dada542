using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Weapons;

public sealed class ImpactEffectTests
{
    private const string Piece = """{"name": "Piece", "scale": [0.3, 0.4, 0.5], "components": {"ObjectPool": {}, "MeshRenderer": {"Shape": "Box"}}}""";

    private static string Debris(int num, int scale, bool randomScale) =>
        "{\"name\": \"Debris\", \"components\": {\"ObjectPool\": {}, \"ExplosionObject\": {\"PieceTemplate\": {\"resource\": \"Fx/Piece\"}, " +
        $"\"Num\": {num}, \"Scale\": {scale}, \"RandomScale\": {(randomScale ? "true" : "false")}, \"LifeTimeObject\": 2" + "}}}";

    private static List<SceneObject> LivePieces(WeaponWorld world) =>
        world.Engine.FindAll<ObjectPool>().Select(p => p.Object).Where(o => o.Name == "Piece(Clone)" && !o.IsDestroyPending).ToList();

    [Theory]
    [InlineData(0, false, 0.3f, 0.3f)]
    [InlineData(1, false, 1f, 1f)]
    [InlineData(20, false, 20f, 20f)]
    [InlineData(5, true, 1f, 4f)]
    [InlineData(0, true, 0.3f, 0.3f)]
    public void Debris_pieces_take_the_size_asked_for_or_keep_their_template_scale(int scale, bool randomScale, float smallest, float largest)
    {
        using var world = new WeaponWorld(true, ("Fx/Piece", Piece), ("Fx/Debris", Debris(12, scale, randomScale)));
        WeaponSystem.Spawn(world.Engine, world.Load("Fx/Debris"), Vector3.Zero, Quaternion.Identity);

        List<SceneObject> pieces = LivePieces(world);

        Assert.Equal(12, pieces.Count);
        foreach (SceneObject piece in pieces)
        {
            Vector3 size = piece.Transform.LocalScale;
            Assert.InRange(size.X, smallest, largest);
            if (scale == 0)
            {
                Assert.Equal(new Vector3(0.3f, 0.4f, 0.5f), size);
            }
            else
            {
                Assert.Equal(size.X, size.Y);
                Assert.Equal(size.X, MathF.Round(size.X));
            }
            Vector3 offset = piece.Transform.Position;
            Assert.InRange(offset.X, -1f, 0.9f);
            Assert.InRange(offset.Y, -1f, 1.9f);
            Assert.InRange(offset.Z, -1f, 0.9f);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Debris_shows_and_goes_the_same_with_and_without_a_pool_and_a_second_blast_reuses_the_pieces(bool withPool)
    {
        using var world = new WeaponWorld(withPool, ("Fx/Piece", Piece), ("Fx/Debris", Debris(4, 0, false)));
        Template debris = world.Load("Fx/Debris");
        WeaponSystem.Spawn(world.Engine, debris, Vector3.Zero, Quaternion.Identity, 3f);
        List<SceneObject> firstPieces = LivePieces(world);
        Assert.Equal(4, firstPieces.Count);

        world.RunFor(1.9);
        Assert.Equal(4, LivePieces(world).Count);
        world.RunFor(0.2);
        Assert.Empty(LivePieces(world));

        WeaponSystem.Spawn(world.Engine, debris, Vector3.Zero, Quaternion.Identity, 3f);
        List<SceneObject> secondPieces = LivePieces(world);
        Assert.Equal(4, secondPieces.Count);
        Assert.Equal(withPool ? 4 : 0, secondPieces.Intersect(firstPieces).Count());
        Assert.True(firstPieces.All(p => p.IsDestroyed != withPool));
    }

    [Fact]
    public void An_explosion_pushes_only_bodies_in_range_and_harder_the_closer_they_are()
    {
        const string blast = """{"name": "Blast", "components": {"Explosion": {"Force": 10, "Radius": 6}}}""";
        using var world = new WeaponWorld(false, ("Fx/Blast", blast));
        SceneObject near = world.Target("Near", new Vector3(2, 0, 0), "TeamA", dynamicBody: true);
        SceneObject mid = world.Target("Mid", new Vector3(-4, 0, 0), "TeamA", dynamicBody: true);
        SceneObject far = world.Target("Far", new Vector3(0, 0, 9), "TeamA", dynamicBody: true);
        world.Step();

        WeaponSystem.Spawn(world.Engine, world.Load("Fx/Blast"), Vector3.Zero, Quaternion.Identity);
        world.Step();

        float Speed(SceneObject o) => o.GetComponent<Rigidbody>()!.Velocity.Length();
        Assert.True(Speed(near) > Speed(mid));
        Assert.True(Speed(mid) > 0f);
        Assert.Equal(0f, Speed(far));
        Assert.True(near.GetComponent<Rigidbody>()!.Velocity.X > 0f && mid.GetComponent<Rigidbody>()!.Velocity.X < 0f);
    }
}

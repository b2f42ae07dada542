using System.Numerics;
using Xunit;

namespace Battlegrid.Engine.Tests.Effects;

public sealed class ParticleRenderingTests
{
    private static ParticleEmitter AddEmitter(GameEngine engine, Vector3 position, Material material, int burst)
    {
        using (engine.BeginCreation())
        {
            SceneObject obj = engine.CreateObject("Emitter");
            obj.Transform.Position = position;
            ParticleEmitter e = obj.AddComponent<ParticleEmitter>();
            e.BurstCount = burst;
            (e.SpeedMin, e.SpeedMax) = (0f, 0f);
            (e.SizeMin, e.SizeMax) = (0.5f, 0.5f);
            e.Material = material;
            return e;
        }
    }

    private static void AddCamera(GameEngine engine)
    {
        using (engine.BeginCreation())
        {
            engine.CreateObject("Camera").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -20);
        }
    }

    [Fact]
    public void Visible_particles_reach_the_frame_in_one_batch_per_material()
    {
        using var scope = new EngineScope(memoryOnly: true);
        AddCamera(scope.Engine);
        var smoke = new Material("Smoke", Color.FromHex("#808080C0")) { Unlit = true };
        AddEmitter(scope.Engine, new Vector3(-2, 0, 0), Material.UnlitDefault, 10);
        AddEmitter(scope.Engine, new Vector3(2, 0, 0), Material.UnlitDefault, 7);
        AddEmitter(scope.Engine, new Vector3(0, 2, 0), smoke, 4);
        AddEmitter(scope.Engine, new Vector3(0, 0, -60), Material.UnlitDefault, 9);
        scope.Step();

        RenderFrame frame = scope.Engine.Rendering.Collect(1280, 720);

        Assert.Equal(2, frame.Particles.Count);
        ParticleBatch glow = frame.Particles.Single(b => b.Material == Material.UnlitDefault);
        Assert.Equal(17, glow.Count);
        Assert.All(glow.Sizes.ToArray(), s => Assert.Equal(0.5f, s));
        ParticleBatch grey = frame.Particles.Single(b => b.Material == smoke);
        Assert.Equal(4, grey.Count);
        Assert.All(grey.Colors.ToArray(), c => Assert.Equal(Color.FromHex("#808080C0"), c));
        Assert.Equal(21, frame.ParticleCount);
        Assert.Equal(1, frame.Culled);
    }

    [Fact]
    public void Particles_of_a_stopped_and_cleared_or_switched_off_emitter_are_not_drawn()
    {
        using var scope = new EngineScope(memoryOnly: true);
        AddCamera(scope.Engine);
        ParticleEmitter cleared = AddEmitter(scope.Engine, Vector3.Zero, Material.UnlitDefault, 5);
        ParticleEmitter hidden = AddEmitter(scope.Engine, Vector3.One, Material.UnlitDefault, 5);
        scope.Step();

        cleared.Stop();
        cleared.Clear();
        hidden.Object.SetActive(false);

        Assert.Empty(scope.Engine.Rendering.Collect(1280, 720).Particles);
    }

    [Fact]
    public void A_trail_follows_its_object_and_fades_to_its_tail()
    {
        using var scope = new EngineScope(memoryOnly: true);
        AddCamera(scope.Engine);
        TrailRenderer trail;
        using (scope.Engine.BeginCreation())
        {
            trail = scope.Engine.CreateObject("Missile").AddComponent<TrailRenderer>();
            trail.Lifetime = 0.5f;
            trail.MinDistance = 0.1f;
            trail.Color = Color.White;
            trail.EndColor = new Color(255, 255, 255, 0);
        }
        for (int i = 0; i < 60; i++)
        {
            trail.Transform.Position = new Vector3(i * 0.2f - 6f, 0, 0);
            scope.Step();
        }

        // Half a second of points, one each frame.
        Assert.InRange(trail.PointCount, 29, 31);
        Assert.Equal(trail.Transform.Position, trail.GetPoint(trail.PointCount - 1));
        RenderFrame frame = scope.Engine.Rendering.Collect(1280, 720);
        Assert.True(frame.Lines.Count >= 25);
        Assert.True(frame.Lines[0].Color.A < frame.Lines[^1].Color.A);

        trail.Clear();
        Assert.Empty(scope.Engine.Rendering.Collect(1280, 720).Lines);
    }
}

using System.Numerics;
using Xunit;

namespace Battlegrid.Engine.Tests.Effects;

public sealed class ParticleEmitterTests
{
    private static ParticleEmitter AddEmitter(GameEngine engine, Action<ParticleEmitter> configure, Vector3? position = null)
    {
        using (engine.BeginCreation())
        {
            SceneObject obj = engine.CreateObject("Emitter");
            obj.Transform.Position = position ?? Vector3.Zero;
            ParticleEmitter emitter = obj.AddComponent<ParticleEmitter>();
            configure(emitter);
            return emitter;
        }
    }

    private static bool Awake(GameEngine engine, Behaviour component) =>
        (bool)typeof(GameEngine).GetMethod("IsFrameHookAwake", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(engine, [component])!;

    private static float[] Snapshot(ParticleEmitter e) =>
        Enumerable.Range(0, e.ParticleCount).SelectMany(i => new[] { e.GetPosition(i).X, e.GetPosition(i).Y, e.GetPosition(i).Z, e.GetLifetime(i), e.GetSize(i), e.GetColor(i).R }).ToArray();

    [Theory]
    [InlineData(10, 0f, 256, 10)]
    [InlineData(10, 0f, 4, 4)]
    [InlineData(0, 30f, 256, 15)]
    [InlineData(5, 30f, 12, 12)]
    public void A_burst_and_a_rate_throw_as_many_particles_as_asked_within_the_maximum(int burst, float rate, int max, int expectedAfterHalfASecond)
    {
        using var scope = new EngineScope(memoryOnly: true);
        ParticleEmitter e = AddEmitter(scope.Engine, e =>
        {
            e.BurstCount = burst;
            e.Rate = rate;
            e.MaxParticles = max;
            (e.LifetimeMin, e.LifetimeMax) = (5f, 5f);
        });
        scope.Step();
        Assert.Equal(Math.Min(burst, max), e.ParticleCount);

        scope.Step(29);

        Assert.Equal(Math.Min(max, expectedAfterHalfASecond), e.ParticleCount);
    }

    [Theory]
    [InlineData(1f, 40, 60f, 70)]
    [InlineData(0.5f, 40, 60f, 35)]
    [InlineData(0.25f, 40, 60f, 17)]
    [InlineData(0f, 40, 60f, 7)]
    public void The_effects_density_thins_bursts_and_rates_out_evenly(float density, int burst, float rate, int expectedAfterHalfASecond)
    {
        using var scope = new EngineScope(memoryOnly: true);
        scope.Engine.Rendering.EffectsDensity = density;
        ParticleEmitter e = AddEmitter(scope.Engine, e =>
        {
            e.BurstCount = burst;
            e.Rate = rate;
            (e.LifetimeMin, e.LifetimeMax) = (5f, 5f);
        });

        scope.Step(30);

        Assert.InRange(e.ParticleCount, expectedAfterHalfASecond - 1, expectedAfterHalfASecond + 1);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetimes()
    {
        using var scope = new EngineScope(memoryOnly: true);
        ParticleEmitter e = AddEmitter(scope.Engine, e => { e.BurstCount = 50; (e.LifetimeMin, e.LifetimeMax) = (0.2f, 0.5f); });
        scope.Step();
        Assert.Equal(50, e.ParticleCount);

        scope.Step(12);
        int alive = e.ParticleCount;
        Assert.InRange(alive, 1, 49);
        for (int i = 0; i < alive; i++)
        {
            Assert.True(e.GetAge(i) < e.GetLifetime(i));
        }

        scope.Step(20);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsAlive);
    }

    [Fact]
    public void Gravity_pulls_particles_down_and_colour_and_size_change_over_life()
    {
        using var scope = new EngineScope(memoryOnly: true);
        ParticleEmitter e = AddEmitter(scope.Engine, e =>
        {
            e.BurstCount = 1;
            (e.SpeedMin, e.SpeedMax) = (0f, 0f);
            (e.LifetimeMin, e.LifetimeMax) = (2f, 2f);
            e.Gravity = new Vector3(0, -10f, 0);
            (e.SizeMin, e.SizeMax) = (1f, 1f);
            e.EndSizeFactor = 3f;
            e.ColorA = e.ColorB = Color.White;
            e.EndColor = new Color(255, 255, 255, 0);
        }, new Vector3(0, 10, 0));
        scope.Step();

        scope.Step(60);

        // Half g t² after one second, give or take the frame steps.
        Assert.Equal(5f, 10f - e.GetPosition(0).Y, 0);
        Assert.Equal(-10f, e.GetVelocity(0).Y, 0);
        Assert.Equal(2f, e.GetSize(0), 1);
        Assert.InRange(e.GetColor(0).A, 120, 135);
    }

    [Fact]
    public void Stop_ends_emission_clear_removes_particles_and_restart_begins_again()
    {
        using var scope = new EngineScope(memoryOnly: true);
        ParticleEmitter e = AddEmitter(scope.Engine, e => { e.BurstCount = 5; e.Rate = 60f; (e.LifetimeMin, e.LifetimeMax) = (1f, 1f); });
        scope.Step(10);
        Assert.True(e.IsEmitting);
        int before = e.ParticleCount;

        e.Stop();
        scope.Step(10);
        Assert.False(e.IsEmitting);
        Assert.Equal(before, e.ParticleCount);
        scope.Step(60);
        Assert.Equal(0, e.ParticleCount);

        e.Restart();
        Assert.True(e.IsEmitting);
        Assert.Equal(5, e.ParticleCount);
        scope.Step(10);
        Assert.True(e.ParticleCount > 5);

        e.Clear();
        Assert.Equal(0, e.ParticleCount);
        Assert.True(e.IsEmitting);
        scope.Step(10);
        Assert.InRange(e.ParticleCount, 9, 11);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_another_seed_others()
    {
        using var scope = new EngineScope(memoryOnly: true);
        void Look(ParticleEmitter e)
        {
            e.Preset = ParticlePreset.Sparks;
        }
        ParticleEmitter a = AddEmitter(scope.Engine, e => { Look(e); e.Seed = 7; });
        ParticleEmitter b = AddEmitter(scope.Engine, e => { Look(e); e.Seed = 7; });
        ParticleEmitter c = AddEmitter(scope.Engine, e => { Look(e); e.Seed = 8; });
        scope.Step(5);

        Assert.Equal(16, a.ParticleCount);
        Assert.Equal(Snapshot(a), Snapshot(b));
        Assert.NotEqual(Snapshot(a), Snapshot(c));

        float[] first = Snapshot(a);
        a.Restart();
        scope.Step(5);
        Assert.Equal(first, Snapshot(a));
    }

    [Theory]
    [InlineData(ParticlePreset.MuzzleFlash)]
    [InlineData(ParticlePreset.Smoke)]
    [InlineData(ParticlePreset.Sparks)]
    [InlineData(ParticlePreset.Blood)]
    [InlineData(ParticlePreset.Dust)]
    [InlineData(ParticlePreset.WaterSplash)]
    public void Every_preset_throws_a_short_bright_burst_that_dies_out_once_stopped(ParticlePreset preset)
    {
        using var scope = new EngineScope(memoryOnly: true);
        ParticleEmitter e = AddEmitter(scope.Engine, e => e.Preset = preset);
        scope.Step();
        Assert.True(e.ParticleCount > 0);
        Assert.All(Enumerable.Range(0, e.ParticleCount), i => Assert.True(e.GetColor(i).A > 100));

        e.Stop();
        scope.Step(60 * 3);

        Assert.False(e.IsAlive);
    }

    [Fact]
    public void Local_particles_move_with_their_object_and_world_ones_stay()
    {
        using var scope = new EngineScope(memoryOnly: true);
        ParticleEmitter world = AddEmitter(scope.Engine, e => { e.BurstCount = 1; (e.SpeedMin, e.SpeedMax) = (0f, 0f); });
        ParticleEmitter local = AddEmitter(scope.Engine, e => { e.BurstCount = 1; (e.SpeedMin, e.SpeedMax) = (0f, 0f); e.WorldSpace = false; });
        using (scope.Engine.BeginCreation())
        {
            scope.Engine.CreateObject("Camera").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -20);
        }
        scope.Step();

        world.Transform.Position = new Vector3(3, 0, 0);
        local.Transform.Position = new Vector3(-3, 0, 0);
        RenderFrame frame = scope.Engine.Rendering.Collect(640, 360);

        Vector3[] drawn = frame.Particles.SelectMany(b => b.Positions.ToArray()).OrderBy(p => p.X).ToArray();
        Assert.Equal([new Vector3(-3, 0, 0), Vector3.Zero], drawn);
    }

    /// <summary>A spent burst emitter's frame hook sleeps; these bring particles back, which must move, age and die as before.</summary>
    [Theory]
    [InlineData("restart", 4, 0f)]
    [InlineData("throw", 0, 0f)]
    [InlineData("restart", 0, 20f)]
    public void A_spent_emitter_that_throws_again_moves_its_particles_again(string how, int burst, float rate)
    {
        using var scope = new EngineScope(memoryOnly: true);
        ParticleEmitter e = AddEmitter(scope.Engine, e =>
        {
            e.BurstCount = 4;
            (e.LifetimeMin, e.LifetimeMax) = (0.3f, 0.3f);
            (e.SpeedMin, e.SpeedMax) = (2f, 2f);
            e.Gravity = new Vector3(0f, -9.8f, 0f);
        });
        scope.Step(30);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsAlive);
        Assert.False(Awake(scope.Engine, e));

        (e.BurstCount, e.Rate, e.Duration) = (burst, rate, rate > 0f ? 0.5f : 0f);
        if (how == "throw")
        {
            e.Emit(3);
        }
        else
        {
            e.Restart();
        }
        int thrown = e.ParticleCount;
        float[] rising = Enumerable.Range(0, thrown).Select(i => e.GetVelocity(i).Y).ToArray();
        scope.Step(6);

        // Those thrown at once have aged and fallen; a rate has thrown more meanwhile.
        Assert.True(e.ParticleCount > 0 && e.ParticleCount >= thrown, $"{e.ParticleCount} particles");
        for (int i = 0; i < thrown; i++)
        {
            Assert.True(e.GetAge(i) > 0.09f, $"particle {i} is {e.GetAge(i)} s old");
            Assert.True(e.GetVelocity(i).Y < rising[i] - 0.5f, $"particle {i} did not fall");
        }
        scope.Step(60);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(Awake(scope.Engine, e));
    }
}

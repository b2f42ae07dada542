using System.Numerics;
using Xunit;

namespace Battlegrid.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "fixtures", "Animation");

    private static readonly Vector3 GunRest = new(0.3f, 0.4f, 0.5f);
    private static readonly Vector3 BarrelRest = new(0f, 0.2f, 0.8f);

    private static EngineScope NewScope() => new(memoryOnly: true, resourceRoot: Fixtures);

    private sealed record Soldier(Animator Animator, Transform Body, Transform Gun, Transform LegL, Transform LegR);

    private static Soldier AddSoldier(GameEngine engine, string controller = "Soldier")
    {
        using (engine.BeginCreation())
        {
            SceneObject root = engine.CreateObject("Soldier");
            Transform body = engine.CreateObject("Body", root.Transform).Transform;
            body.LocalPosition = new Vector3(0, 1, 0);
            Transform gun = engine.CreateObject("Gun", body).Transform;
            gun.LocalPosition = GunRest;
            engine.CreateObject("ArmR", body).Transform.LocalPosition = new Vector3(0.3f, 0.3f, 0f);
            Transform legL = engine.CreateObject("LegL", root.Transform).Transform;
            legL.LocalPosition = new Vector3(-0.15f, 0.5f, 0);
            Transform legR = engine.CreateObject("LegR", root.Transform).Transform;
            legR.LocalPosition = new Vector3(0.15f, 0.5f, 0);
            Animator animator = root.AddComponent<Animator>();
            animator.Controller = engine.Resources.LoadAnimatorController(controller);
            return new Soldier(animator, body, gun, legL, legR);
        }
    }

    private static (Animator Animator, Transform Barrel) AddTurret(GameEngine engine)
    {
        using (engine.BeginCreation())
        {
            SceneObject root = engine.CreateObject("Turret");
            Transform barrel = engine.CreateObject("Barrel", root.Transform).Transform;
            barrel.LocalPosition = BarrelRest;
            Animator animator = root.AddComponent<Animator>();
            animator.Controller = engine.Resources.LoadAnimatorController("Turret");
            return (animator, barrel);
        }
    }

    private static void StepSeconds(EngineScope scope, float seconds) => scope.Step((int)MathF.Round(seconds / EngineScope.Frame));

    private static float PitchDegrees(Transform t) => t.LocalEulerAngles.X;

    [Fact]
    public void Starts_in_the_default_state_and_plays_states_by_name()
    {
        using EngineScope scope = NewScope();
        Soldier soldier = AddSoldier(scope.Engine);
        scope.Step();

        Assert.Equal("Idle", soldier.Animator.CurrentStateName);
        Assert.Equal(2f, soldier.Animator.CurrentStateLength);

        soldier.Animator.Play("Run");
        Assert.Equal("Run", soldier.Animator.CurrentStateName);
        Assert.Equal(0.6f, soldier.Animator.CurrentStateLength);
        Assert.Equal(0f, soldier.Animator.NormalizedTime);
        StepSeconds(scope, 0.3f);
        Assert.Equal(0.5f, soldier.Animator.NormalizedTime, 3);
        // A looping state wraps around and stays.
        StepSeconds(scope, 0.4f);
        Assert.Equal("Run", soldier.Animator.CurrentStateName);
        Assert.Equal(1f / 6f, soldier.Animator.NormalizedTime, 3);
    }

    [Theory]
    [InlineData("Fire", 0.2f, "Shoot")]
    [InlineData("Fire", 0.35f, "Idle")]
    [InlineData("Reload", 1.1f, "Reload")]
    [InlineData("Reload", 1.3f, "Idle")]
    [InlineData("Run", 5f, "Run")]
    [InlineData("Die", 3f, "Dead")]
    public void A_trigger_moves_to_its_state_and_a_state_that_ends_moves_on_as_the_controller_says(string trigger, float seconds, string expected)
    {
        using EngineScope scope = NewScope();
        Soldier soldier = AddSoldier(scope.Engine);
        scope.Step();

        soldier.Animator.SetTrigger(trigger);
        StepSeconds(scope, seconds);

        Assert.Equal(expected, soldier.Animator.CurrentStateName);
    }

    [Fact]
    public void A_held_state_keeps_its_last_pose()
    {
        using EngineScope scope = NewScope();
        Soldier soldier = AddSoldier(scope.Engine);
        scope.Step();

        soldier.Animator.SetTrigger("Die");
        StepSeconds(scope, 2f);

        Assert.Equal(1f, soldier.Animator.NormalizedTime);
        Assert.Equal(-90f, PitchDegrees(soldier.Body), 1);
    }

    [Fact]
    public void A_turret_recoil_kicks_the_barrel_back_and_brings_it_home()
    {
        using EngineScope scope = NewScope();
        (Animator animator, Transform barrel) = AddTurret(scope.Engine);
        scope.Step();
        Assert.Equal(BarrelRest, barrel.LocalPosition);

        animator.SetTrigger("Fire");
        var depths = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            scope.Step();
            depths.Add(barrel.LocalPosition.Z);
            Assert.Equal(BarrelRest.X, barrel.LocalPosition.X, 5);
            Assert.Equal(BarrelRest.Y, barrel.LocalPosition.Y, 5);
        }

        int deepest = depths.IndexOf(depths.Min());
        Assert.Equal(BarrelRest.Z - 0.4f, depths[deepest], 1);
        Assert.InRange(deepest, 2, 5);
        for (int i = 1; i <= deepest; i++)
        {
            Assert.True(depths[i] < depths[i - 1], $"the barrel should go back until frame {deepest}, not at {i}");
        }
        for (int i = deepest + 1; i < depths.Count; i++)
        {
            Assert.True(depths[i] >= depths[i - 1], $"the barrel should come home after frame {deepest}, not at {i}");
        }
        Assert.Equal(BarrelRest, barrel.LocalPosition);
        Assert.Equal("Ready", animator.CurrentStateName);
    }

    [Fact]
    public void Firing_again_restarts_the_recoil()
    {
        using EngineScope scope = NewScope();
        (Animator animator, Transform barrel) = AddTurret(scope.Engine);
        scope.Step();
        animator.SetTrigger("Fire");
        StepSeconds(scope, 0.3f);
        float late = barrel.LocalPosition.Z;

        animator.SetTrigger("Fire");
        StepSeconds(scope, 0.05f);

        Assert.Equal(0.05f, animator.StateTime, 3);
        Assert.True(barrel.LocalPosition.Z < late - 0.2f);
    }

    [Theory]
    [InlineData(0f, 0.3f, 0.4f, 0.5f, 0f)]
    [InlineData(0.15f, 0.3f, 0.3f, 0.4f, 25f)]
    [InlineData(0.6f, 0.3f, 0.2f, 0.3f, 50f)]
    [InlineData(1.05f, 0.3f, 0.3f, 0.4f, 25f)]
    public void A_keyframed_clip_goes_in_a_straight_line_between_keys(float seconds, float x, float y, float z, float pitch)
    {
        using EngineScope scope = NewScope();
        Soldier soldier = AddSoldier(scope.Engine);
        scope.Step();

        soldier.Animator.SetTrigger("Reload");
        StepSeconds(scope, seconds);

        Vector3 p = soldier.Gun.LocalPosition;
        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
        Assert.Equal(z, p.Z, 3);
        Assert.Equal(pitch, PitchDegrees(soldier.Gun), 1);
    }

    [Fact]
    public void The_legs_of_a_run_swing_opposite_ways_and_rest_again_when_the_soldier_stops()
    {
        using EngineScope scope = NewScope();
        Soldier soldier = AddSoldier(scope.Engine);
        scope.Step();

        soldier.Animator.SetTrigger("Run");
        StepSeconds(scope, 0.15f);
        Assert.Equal(35f, PitchDegrees(soldier.LegL), 1);
        Assert.Equal(-35f, PitchDegrees(soldier.LegR), 1);
        StepSeconds(scope, 0.075f); // the body is now at the bottom of its bob
        Assert.Equal(1f - 0.06f, soldier.Body.LocalPosition.Y, 2);

        soldier.Animator.SetTrigger("Stop");
        scope.Step();
        Assert.Equal(Quaternion.Identity, soldier.LegL.LocalRotation);
        Assert.Equal(Quaternion.Identity, soldier.LegR.LocalRotation);
    }

    [Fact]
    public void Time_scale_zero_freezes_the_animation()
    {
        using EngineScope scope = NewScope();
        Soldier soldier = AddSoldier(scope.Engine);
        scope.Step();
        soldier.Animator.SetTrigger("Fire");
        StepSeconds(scope, 0.1f);
        Vector3 gun = soldier.Gun.LocalPosition;
        float time = soldier.Animator.StateTime;
        Assert.NotEqual(GunRest, gun);

        scope.Engine.Time.TimeScale = 0f;
        StepSeconds(scope, 2f);

        Assert.Equal("Shoot", soldier.Animator.CurrentStateName);
        Assert.Equal(time, soldier.Animator.StateTime);
        Assert.Equal(gun, soldier.Gun.LocalPosition);

        scope.Engine.Time.TimeScale = 1f;
        StepSeconds(scope, 0.5f);
        Assert.Equal("Idle", soldier.Animator.CurrentStateName);
        Assert.Equal(GunRest, soldier.Gun.LocalPosition);
    }

    [Theory]
    [InlineData("state", "Sprint", "no state 'Sprint'")]
    [InlineData("state", "run", "did you mean 'Run'")]
    [InlineData("trigger", "Fier", "no trigger 'Fier' (did you mean 'Fire'?)")]
    [InlineData("layer", "Run", "layer 1")]
    public void An_unknown_state_or_trigger_is_an_error_and_changes_nothing(string what, string name, string message)
    {
        using EngineScope scope = NewScope();
        scope.ErrorsExpected = true;
        Soldier soldier = AddSoldier(scope.Engine);
        scope.Step();
        soldier.Animator.SetTrigger("Fire");
        StepSeconds(scope, 0.1f);
        Vector3 gun = soldier.Gun.LocalPosition;
        float time = soldier.Animator.StateTime;

        switch (what)
        {
            case "state": soldier.Animator.Play(name); break;
            case "trigger": soldier.Animator.SetTrigger(name); break;
            default: soldier.Animator.Play(name, layer: 1); break;
        }

        Assert.Contains(scope.Errors(), e => e.Contains(message, StringComparison.Ordinal) && e.Contains("Soldier", StringComparison.Ordinal));
        Assert.Equal("Shoot", soldier.Animator.CurrentStateName);
        Assert.Equal(time, soldier.Animator.StateTime);
        Assert.Equal(gun, soldier.Gun.LocalPosition);
    }

    [Fact]
    public void A_child_the_controller_moves_but_the_object_lacks_is_an_error_and_the_rest_still_plays()
    {
        using EngineScope scope = NewScope();
        scope.ErrorsExpected = true;
        Soldier soldier = AddSoldier(scope.Engine);
        scope.Engine.Destroy(soldier.LegR.Object);
        scope.Step();
        soldier.Animator.Controller = null;
        soldier.Animator.Controller = scope.Engine.Resources.LoadAnimatorController("Soldier");

        soldier.Animator.SetTrigger("Run");
        StepSeconds(scope, 0.15f);

        Assert.Contains(scope.Errors(), e => e.Contains("'LegR'", StringComparison.Ordinal));
        Assert.Equal(35f, PitchDegrees(soldier.LegL), 1);
    }
}

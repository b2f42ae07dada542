using Xunit;

namespace Battlegrid.Engine.Tests;

public sealed class DestroyTests
{
    /// <summary>Destroys its target during its frame hook, then looks at it again.</summary>
    private sealed class Killer : Recorder
    {
        public SceneObject? Target { get; set; }

        public bool TargetUsableAfterDestroy { get; private set; }

        protected override void OnFrame()
        {
            base.OnFrame();
            if (Target is not null)
            {
                Target.Destroy();
                TargetUsableAfterDestroy = !Target.IsDestroyed && Target.GetComponent<Recorder>() is not null && Engine.FindByName(Target.Name) == Target;
                Target = null;
            }
        }
    }

    [Fact]
    public void An_object_destroyed_during_a_frame_stays_usable_until_the_frame_ends()
    {
        using var scope = new EngineScope();
        Killer killer = scope.Spawn<Killer>("killer");
        Recorder victim = scope.Spawn<Recorder>("victim");
        scope.Step();
        scope.Journal.Clear();

        killer.Target = victim.Object;
        scope.Step();
        Assert.True(killer.TargetUsableAfterDestroy);
        Assert.Equal(new[] { "victim.Physics", "victim.Frame", "victim.AfterFrame", "victim.Deactivated", "victim.Destroyed" }, scope.Journal.For("victim"));
        Assert.True(victim.Object.IsDestroyed);
        Assert.True(victim.IsDestroyed);
        Assert.Null(scope.Engine.FindByName("victim"));
        Assert.DoesNotContain(victim.Object, scope.Engine.Scenes.Active.Roots);
    }

    [Fact]
    public void Destroying_between_frames_happens_at_the_end_of_the_next_frame()
    {
        using var scope = new EngineScope();
        Recorder victim = scope.Spawn<Recorder>("victim");
        victim.Object.Destroy();
        Assert.True(victim.Object.IsDestroyPending);
        Assert.False(victim.Object.IsDestroyed);
        scope.Step();
        Assert.True(victim.Object.IsDestroyed);
        Assert.Equal(new[] { "victim.Created", "victim.Activated", "victim.Deactivated", "victim.Destroyed" }, scope.Journal.For("victim"));
    }

    [Fact]
    public void Children_are_destroyed_with_their_parent_deactivated_first_then_destroyed()
    {
        using var scope = new EngineScope();
        SceneObject parent;
        SceneObject child;
        SceneObject grandchild;
        using (scope.Engine.BeginCreation())
        {
            parent = scope.Engine.CreateObject("parent");
            child = scope.Engine.CreateObject("child", parent.Transform);
            grandchild = scope.Engine.CreateObject("grandchild", child.Transform);
            scope.Attach<Recorder>(parent, "parent");
            scope.Attach<Recorder>(child, "child");
            scope.Attach<Recorder>(grandchild, "grandchild");
        }
        scope.Step();
        scope.Journal.Clear();
        parent.Destroy();
        scope.Step();
        Assert.Equal(
            new[] { "parent.Deactivated", "child.Deactivated", "grandchild.Deactivated", "parent.Destroyed", "child.Destroyed", "grandchild.Destroyed" },
            scope.Journal.Lines.Where(l => l.EndsWith("Deactivated", StringComparison.Ordinal) || l.EndsWith("Destroyed", StringComparison.Ordinal)));
        Assert.True(child.IsDestroyed);
        Assert.True(grandchild.IsDestroyed);
    }

    [Fact]
    public void Destroying_a_child_leaves_the_parent()
    {
        using var scope = new EngineScope();
        SceneObject parent = scope.Engine.CreateObject("parent");
        SceneObject child = scope.Engine.CreateObject("child", parent.Transform);
        child.Destroy();
        scope.Step();
        Assert.True(child.IsDestroyed);
        Assert.False(parent.IsDestroyed);
        Assert.Equal(0, parent.Transform.ChildCount);
    }

    [Theory]
    [InlineData(1f, 0.5f, 30)]
    [InlineData(0.5f, 0.5f, 60)]
    [InlineData(1f, 2f, 120)]
    public void A_delayed_destroy_waits_scaled_game_seconds(float timeScale, float delay, int expectedFrame)
    {
        using var scope = new EngineScope();
        Recorder victim = scope.Spawn<Recorder>("victim");
        scope.Engine.Time.TimeScale = timeScale;
        victim.Object.Destroy(delay);
        scope.Step(expectedFrame - 1);
        Assert.False(victim.Object.IsDestroyed);
        Assert.False(victim.Object.IsDestroyPending);
        scope.Step();
        Assert.True(victim.Object.IsDestroyed);
    }

    [Fact]
    public void A_delayed_destroy_is_held_by_time_scale_zero()
    {
        using var scope = new EngineScope();
        SceneObject obj = scope.Engine.CreateObject("shell");
        scope.Engine.Time.TimeScale = 0f;
        obj.Destroy(0.1f);
        scope.Step(300);
        Assert.False(obj.IsDestroyed);
        scope.Engine.Time.TimeScale = 1f;
        scope.Step(6);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void Destroying_one_component_leaves_the_object_and_its_other_components()
    {
        using var scope = new EngineScope();
        SceneObject obj = scope.Engine.CreateObject("tank");
        Recorder turret = scope.Attach<Recorder>(obj, "turret");
        Recorder engine = scope.Attach<Recorder>(obj, "engine");
        scope.Step();
        scope.Engine.Destroy(turret);
        Assert.Same(turret, obj.GetComponent<Recorder>());
        scope.Step();
        Assert.True(turret.IsDestroyed);
        Assert.False(obj.IsDestroyed);
        Assert.Same(engine, obj.GetComponent<Recorder>());
        Assert.Equal(new[] { "turret.Deactivated", "turret.Destroyed" }, scope.Journal.For("turret").TakeLast(2));
        Assert.Equal(1, scope.Engine.FrameHookCount);
    }

    [Fact]
    public void An_object_that_was_never_active_gets_no_destroyed_hook()
    {
        using var scope = new EngineScope();
        SceneObject obj = scope.Engine.CreateObject("crate");
        obj.SetActive(false);
        scope.Attach<Recorder>(obj, "crate");
        obj.Destroy();
        scope.Step();
        Assert.True(obj.IsDestroyed);
        Assert.Empty(scope.Journal.Lines);
    }
}

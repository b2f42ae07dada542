/*
 * Pins down when the engine calls component hooks: the order within a creation batch and a frame,
 * the effect of switching objects and components on and off, and how physics steps follow scaled
 * time. The components write "label.hook" lines to the scope's Journal, and the tests compare
 * those lines with the exact expected sequence, often clearing the journal first to look at one
 * phase alone. Small Behaviour types that override chosen hooks are used to check the engine's
 * per-frame hook counts. Time moves only through explicit Step calls, so the results do not depend
 * on the clock.
 */
using Xunit;

namespace Battlegrid.Engine.Tests;

public sealed class LifecycleTests
{
    /// <summary>
    /// Adds nothing to Recorder; it lets one object carry two different component types in the
    /// ordering test.
    /// </summary>
    private sealed class Second : Recorder
    {
    }

    /// <summary>Reads in OnCreated a value the creator set inside the batch.</summary>
    private sealed class ReadsSetting : Recorder
    {
        public int Strength { get; set; }

        /// <summary>
        /// Starts at -1 to tell a hook that never ran from one that ran too early and read the
        /// default 0.
        /// </summary>
        public int StrengthSeenWhenCreated { get; private set; } = -1;

        protected override void OnCreated()
        {
            StrengthSeenWhenCreated = Strength;
            base.OnCreated();
        }
    }

    /// <summary>Switches on a component of another object of the same batch while being created.</summary>
    private sealed class EnablesOther : Recorder
    {
        public Behaviour? Other { get; set; }

        protected override void OnCreated()
        {
            // Noted first, so this component's Created line is in the journal before the other one
            // is switched on. Other must be set inside the batch, or the next line fails on null.
            base.OnCreated();
            Other!.Enabled = true;
        }
    }

    /// <summary>Creates a new recorded object during its first frame.</summary>
    private sealed class SpawnsInFrame : Recorder
    {
        public Recorder? Spawned { get; private set; }

        protected override void OnFrame()
        {
            base.OnFrame();
            // Spawns once; without the check each frame would add another "late" object and its
            // lines.
            if (Spawned is null)
            {
                SceneObject obj = Engine.CreateObject("late");
                // The journal and label must be set before the batch ends, because the Created and
                // Activated hooks run then and write to them.
                using (Engine.BeginCreation())
                {
                    Spawned = obj.AddComponent<Recorder>();
                    Spawned.Journal = Journal;
                    Spawned.Label = "late";
                }
            }
        }
    }

    private sealed class NoFrameHooks : Behaviour
    {
        protected override void OnActivated() { }
    }

    private sealed class FrameOnly : Behaviour
    {
        protected override void OnFrame() { }
    }

    private sealed class AfterFrameOnly : Behaviour
    {
        protected override void OnAfterFrame() { }
    }

    private sealed class PhysicsOnly : Behaviour
    {
        protected override void OnPhysicsStep() { }
    }

    private class FrameAndPhysicsBase : Behaviour
    {
        protected override void OnFrame() { }

        protected override void OnPhysicsStep() { }
    }

    /// <summary>
    /// Overrides nothing itself: the row for this type shows that hooks overridden in a base class
    /// count as well.
    /// </summary>
    private sealed class InheritsHooks : FrameAndPhysicsBase
    {
    }

    [Fact]
    public void Hooks_run_in_order_across_objects_and_components()
    {
        using var scope = new EngineScope();
        Journal j = scope.Journal;
        SceneObject a;
        SceneObject b;
        using (scope.Engine.BeginCreation())
        {
            a = scope.Engine.CreateObject("a");
            b = scope.Engine.CreateObject("b");
            scope.Attach<Recorder>(a, "a1");
            scope.Attach<Second>(a, "a2");
            scope.Attach<Recorder>(b, "b1");
            // The batches inside Attach have already ended here, yet no hook has run: an inner
            // batch does not release the hooks of the outer one.
            Assert.Empty(j.Lines);
        }

        // The order goes phase by phase, not object by object: all Created lines come before the
        // first Activated line, and within a phase the components follow object order, then attach
        // order.
        Assert.Equal(new[] { "a1.Created", "a2.Created", "b1.Created", "a1.Activated", "a2.Activated", "b1.Activated" }, j.Lines);

        j.Clear();
        scope.Step();
        Assert.Equal(
            new[]
            {
                "a1.SceneStart", "a2.SceneStart", "b1.SceneStart",
                "a1.Physics", "a2.Physics", "b1.Physics",
                "a1.Frame", "a2.Frame", "b1.Frame",
                "a1.AfterFrame", "a2.AfterFrame", "b1.AfterFrame",
            },
            j.Lines);

        j.Clear();
        scope.Step();
        // SceneStart comes once per component, so a second frame has none.
        Assert.Empty(j.Of("SceneStart"));
        Assert.Equal(3, j.Of("Frame").Length);

        j.Clear();
        // Destroy waits for the end of the next step: both components of "a" run that whole frame,
        // then both are deactivated, and only then are both destroyed.
        a.Destroy();
        scope.Step();
        Assert.Equal(
            new[]
            {
                "a1.Physics", "a2.Physics", "b1.Physics",
                "a1.Frame", "a2.Frame", "b1.Frame",
                "a1.AfterFrame", "a2.AfterFrame", "b1.AfterFrame",
                "a1.Deactivated", "a2.Deactivated", "a1.Destroyed", "a2.Destroyed",
            },
            j.Lines);
    }

    [Fact]
    public void Values_set_inside_a_creation_batch_are_seen_by_the_created_hook()
    {
        using var scope = new EngineScope();
        ReadsSetting reader = scope.Spawn<ReadsSetting>("reader", r => r.Strength = 7);
        Assert.Equal(7, reader.StrengthSeenWhenCreated);
    }

    [Fact]
    public void Every_created_hook_of_a_batch_runs_before_any_activated_hook_even_when_one_enables_a_component()
    {
        using var scope = new EngineScope();
        using (scope.Engine.BeginCreation())
        {
            SceneObject first = scope.Engine.CreateObject("first");
            SceneObject second = scope.Engine.CreateObject("second");
            Recorder off = scope.Attach<Recorder>(second, "off");
            // Switched off inside the batch, so it would get no Activated line unless something
            // enables it.
            off.Enabled = false;
            // Its Created hook enables "off" while "late", attached after it, has not been created
            // yet. That activation must therefore be held back until the Created hooks are
            // through.
            scope.Attach<EnablesOther>(first, "first", e => e.Other = off);
            scope.Attach<Recorder>(second, "late");
        }

        string[] lines = scope.Journal.Lines.ToArray();
        int lastCreated = Array.FindLastIndex(lines, l => l.EndsWith(".Created", StringComparison.Ordinal));
        int firstActivated = Array.FindIndex(lines, l => l.EndsWith(".Activated", StringComparison.Ordinal));
        // Without any Activated line FindIndex returns -1 and the comparison fails, so the test
        // cannot pass on an empty phase.
        Assert.True(lastCreated < firstActivated, string.Join(", ", lines));
        Assert.Contains("off.Activated", lines);
        // Being enabled during the batch must not activate the component twice, once by the switch
        // and once by the batch.
        Assert.Single(lines, "off.Activated");
    }

    [Fact]
    public void Created_hook_waits_until_the_object_is_first_active()
    {
        using var scope = new EngineScope();
        SceneObject obj = scope.Engine.CreateObject("sleeper");
        // Must come before Attach: on an active object the Created hook would run as soon as that
        // batch ends.
        obj.SetActive(false);
        scope.Attach<Recorder>(obj, "sleeper");
        scope.Step(3);
        Assert.Empty(scope.Journal.Lines);

        obj.SetActive(true);
        // Created and Activated run within SetActive itself; SceneStart waits for the next step.
        Assert.Equal(new[] { "sleeper.Created", "sleeper.Activated" }, scope.Journal.Lines);
        scope.Step();
        Assert.Equal(new[] { "sleeper.Created", "sleeper.Activated", "sleeper.SceneStart", "sleeper.Physics", "sleeper.Frame", "sleeper.AfterFrame" }, scope.Journal.Lines);
    }

    [Fact]
    public void Deactivating_a_parent_deactivates_children_and_reactivating_restores_only_those_switched_on()
    {
        using var scope = new EngineScope();
        SceneObject parent;
        SceneObject on;
        SceneObject off;
        using (scope.Engine.BeginCreation())
        {
            parent = scope.Engine.CreateObject("parent");
            on = scope.Engine.CreateObject("on", parent.Transform);
            off = scope.Engine.CreateObject("off", parent.Transform);
            scope.Attach<Recorder>(parent, "parent");
            scope.Attach<Recorder>(on, "on");
            scope.Attach<Recorder>(off, "off");
            // Inactive before the batch ends, so its component gets no hook at all, not even
            // Created.
            off.SetActive(false);
        }
        scope.Step();
        Assert.Empty(scope.Journal.For("off"));

        scope.Journal.Clear();
        parent.SetActive(false);
        // Parent first, then child. "off" stays silent since it was not active before.
        Assert.Equal(new[] { "parent.Deactivated", "on.Deactivated" }, scope.Journal.Lines);
        Assert.False(on.ActiveInHierarchy);
        // ActiveSelf keeps the object's own switch while ActiveInHierarchy also takes in the
        // parents; the kept switch is what brings "on" back and leaves "off" out.
        Assert.True(on.ActiveSelf);
        scope.Step(2);
        Assert.Equal(2, scope.Journal.Lines.Count);

        scope.Journal.Clear();
        parent.SetActive(true);
        Assert.Equal(new[] { "parent.Activated", "on.Activated" }, scope.Journal.Lines);
        Assert.False(off.ActiveInHierarchy);
        scope.Step();
        // Reactivating does not repeat SceneStart for components that already had it.
        Assert.Empty(scope.Journal.Of("SceneStart"));
        Assert.Equal(new[] { "parent.Frame", "on.Frame" }, scope.Journal.Of("Frame"));
    }

    [Fact]
    public void Disabling_a_component_stops_its_hooks_and_enabling_does_not_start_the_scene_again()
    {
        using var scope = new EngineScope();
        Recorder recorder = scope.Spawn<Recorder>("unit");
        scope.Step();
        // The hook counts cover active components, so they drop to 0 at once when the component is
        // disabled, without waiting for a step.
        Assert.Equal(1, scope.Engine.FrameHookCount);

        scope.Journal.Clear();
        recorder.Enabled = false;
        Assert.Equal(new[] { "unit.Deactivated" }, scope.Journal.Lines);
        Assert.Equal(0, scope.Engine.FrameHookCount);
        Assert.Equal(0, scope.Engine.PhysicsHookCount);
        scope.Step(3);
        Assert.Single(scope.Journal.Lines);

        recorder.Enabled = true;
        scope.Step();
        // The list begins with the earlier Deactivated line because the journal was not cleared
        // again. Neither Created nor SceneStart is repeated.
        Assert.Equal(new[] { "unit.Deactivated", "unit.Activated", "unit.Physics", "unit.Frame", "unit.AfterFrame" }, scope.Journal.Lines);
    }

    [Fact]
    public void A_component_made_during_a_frame_starts_the_next_frame_before_any_of_its_frame_hooks()
    {
        using var scope = new EngineScope();
        SpawnsInFrame spawner = scope.Spawn<SpawnsInFrame>("spawner");
        scope.Step();
        Assert.NotNull(spawner.Spawned);
        // The new component does not even get the AfterFrame of the frame it was made in; it joins
        // at the next step, with SceneStart first.
        Assert.Equal(new[] { "late.Created", "late.Activated" }, scope.Journal.For("late"));

        scope.Step();
        Assert.Equal(new[] { "late.Created", "late.Activated", "late.SceneStart", "late.Physics", "late.Frame", "late.AfterFrame" }, scope.Journal.For("late"));
    }

    [Fact]
    public void An_existing_object_moved_under_a_new_object_during_a_batch_stays_active()
    {
        using var scope = new EngineScope();
        Recorder child = scope.Spawn<Recorder>("child");
        scope.Step();
        scope.Journal.Clear();

        // The child is already running when it moves under a parent whose own activation is still
        // waiting for the batch to end.
        using (scope.Engine.BeginCreation())
        {
            SceneObject holder = scope.Engine.CreateObject("holder");
            child.Transform.SetParent(holder.Transform);
        }

        Assert.True(child.Object.ActiveInHierarchy);
        scope.Step();
        // Being active is not enough: the child must also still be called each frame. The journal
        // was cleared before the move, so this line is a new one.
        Assert.Contains("child.Frame", scope.Journal.Lines);
    }

    /// <summary>
    /// Columns are the type, then its expected counts for frame, after-frame and physics hooks.
    /// InheritsHooks gives 1, 0, 1 from its base class alone.
    /// </summary>
    public static TheoryData<Type, int, int, int> HookListCases => new()
    {
        { typeof(NoFrameHooks), 0, 0, 0 },
        { typeof(FrameOnly), 1, 0, 0 },
        { typeof(AfterFrameOnly), 0, 1, 0 },
        { typeof(PhysicsOnly), 0, 0, 1 },
        { typeof(InheritsHooks), 1, 0, 1 },
        { typeof(Recorder), 1, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(HookListCases))]
    public void Only_components_overriding_a_per_frame_hook_are_on_its_list(Type type, int frame, int afterFrame, int physics)
    {
        using var scope = new EngineScope();
        SceneObject obj = scope.Engine.CreateObject("holder");
        Behaviour component;
        using (scope.Engine.BeginCreation())
        {
            component = obj.AddComponent(type);
            // A Recorder needs its journal before the batch ends and its Created hook writes; the
            // other types here have none.
            if (component is Recorder recorder)
            {
                recorder.Journal = scope.Journal;
            }
        }
        Assert.Equal((frame, afterFrame, physics), (scope.Engine.FrameHookCount, scope.Engine.AfterFrameHookCount, scope.Engine.PhysicsHookCount));

        // Leaving and rejoining the lists must give the same counts, so a component that is added
        // twice or left behind shows up here.
        obj.SetActive(false);
        Assert.Equal((0, 0, 0), (scope.Engine.FrameHookCount, scope.Engine.AfterFrameHookCount, scope.Engine.PhysicsHookCount));
        obj.SetActive(true);
        Assert.Equal((frame, afterFrame, physics), (scope.Engine.FrameHookCount, scope.Engine.AfterFrameHookCount, scope.Engine.PhysicsHookCount));

        obj.Destroy();
        // Destroy takes effect during a step, so the counts are read after one.
        scope.Step();
        Assert.Equal((0, 0, 0), (scope.Engine.FrameHookCount, scope.Engine.AfterFrameHookCount, scope.Engine.PhysicsHookCount));
    }

    /// <summary>
    /// The rows fit a fixed step of 1/60 s. One frame of 1/20 s holds three steps; four frames of
    /// 1/120 s add up to two, so time left over carries into later frames; four frames of 1/60 s at
    /// half speed also give two. At scale 0 no physics runs, but the frame hooks still do.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f / 60f, 1, 1)]
    [InlineData(1f, 1f / 20f, 1, 3)]
    [InlineData(1f, 1f / 120f, 4, 2)]
    [InlineData(0.5f, 1f / 60f, 4, 2)]
    [InlineData(0f, 1f / 20f, 10, 0)]
    public void Physics_steps_follow_scaled_time_in_fixed_steps(float timeScale, float frameSeconds, int frames, int expectedSteps)
    {
        using var scope = new EngineScope();
        scope.Spawn<Recorder>("body");
        scope.Engine.Time.TimeScale = timeScale;
        for (int i = 0; i < frames; i++)
        {
            scope.Engine.Step(frameSeconds);
        }
        Assert.Equal(expectedSteps, scope.Journal.Of("Physics").Length);
        Assert.Equal(frames, scope.Journal.Of("Frame").Length);
        Assert.Equal(expectedSteps, scope.Engine.Time.PhysicsSteps);
    }

    [Fact]
    public void Physics_hooks_see_the_fixed_step_and_frame_hooks_the_scaled_frame()
    {
        using var scope = new EngineScope();
        var seen = new List<(bool Physics, float Delta)>();
        // Time.Delta is read inside the handler because its value depends on the phase: the fixed
        // step during physics, the scaled frame time afterwards.
        scope.Engine.PhysicsStepped += d => seen.Add((true, scope.Engine.Time.Delta));
        scope.Engine.Time.TimeScale = 0.5f;
        scope.Engine.Step(0.1f);
        // 0.1 s at half speed is 0.05 s, which holds three steps of 1/60 s.
        Assert.Equal(3, seen.Count);
        Assert.All(seen, s => Assert.Equal(scope.Engine.Time.FixedDelta, s.Delta));
        // Read after the step, so Delta must be back at the scaled 0.05 while UnscaledDelta keeps
        // the 0.1 passed in.
        Assert.Equal(0.05f, scope.Engine.Time.Delta, 6);
        Assert.Equal(0.1f, scope.Engine.Time.UnscaledDelta, 6);
    }
}

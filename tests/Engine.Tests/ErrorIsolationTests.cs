/*
 * Checks that an exception thrown by a lifecycle hook, a physics event handler or a scene's build
 * ends up in the log while the engine keeps stepping, and that a repeated failure does not flood
 * that log. Faulty notes a hook in the scope's journal and then throws, so a test can compare two
 * records: the journal tells what ran, the error entries tell what was reported. Each test sets
 * ErrorsExpected, because disposing the EngineScope otherwise turns logged errors into a test
 * failure. The repeat tests share LoggedOnceThenCounted for the expected shape of the log.
 */
using Xunit;

namespace Battlegrid.Engine.Tests;

public sealed class ErrorIsolationTests
{
    /// <summary>Throws from the one hook it is told to, and records the rest.</summary>
    private sealed class Faulty : Recorder
    {
        /// <summary>
        /// Compared with the short names passed to MaybeFail, so "Frame" and not "OnFrame". Set it
        /// in the configure callback of Spawn or Attach, which runs inside the creation batch; set
        /// after the batch, it would come too late for OnCreated and OnActivated.
        /// </summary>
        public string FailIn { get; set; } = "";

        private void MaybeFail(string hook)
        {
            // Noted before the throw, so the journal also holds the hook that failed. The check on
            // "bad" and the repeat counts below depend on this order.
            Note(hook);
            if (hook == FailIn)
            {
                throw new InvalidOperationException("broken in " + hook);
            }
        }

        protected override void OnCreated() => MaybeFail("Created");

        protected override void OnActivated() => MaybeFail("Activated");

        protected override void OnSceneStart() => MaybeFail("SceneStart");

        protected override void OnFrame() => MaybeFail("Frame");

        protected override void OnAfterFrame() => MaybeFail("AfterFrame");

        protected override void OnPhysicsStep() => MaybeFail("Physics");

        protected override void OnDeactivated() => MaybeFail("Deactivated");

        protected override void OnDestroyed() => MaybeFail("Destroyed");
    }

    /// <summary>
    /// Each row pairs the journal's name for a hook with the method name the log entry must show.
    /// </summary>
    [Theory]
    [InlineData("Created", "OnCreated")]
    [InlineData("Activated", "OnActivated")]
    [InlineData("SceneStart", "OnSceneStart")]
    [InlineData("Physics", "OnPhysicsStep")]
    [InlineData("Frame", "OnFrame")]
    [InlineData("AfterFrame", "OnAfterFrame")]
    [InlineData("Deactivated", "OnDeactivated")]
    [InlineData("Destroyed", "OnDestroyed")]
    public void A_hook_that_throws_is_logged_with_its_object_and_component_and_the_others_still_run(string hook, string hookMethod)
    {
        using var scope = new EngineScope { ErrorsExpected = true };
        SceneObject first;
        SceneObject second;
        // Attach opens a batch of its own inside this one, and hooks wait for the outer batch to
        // end. The faulty component is attached first, so "neighbour" on the same object and
        // "other" on the next one both come after the failure.
        using (scope.Engine.BeginCreation())
        {
            first = scope.Engine.CreateObject("first");
            second = scope.Engine.CreateObject("second");
            scope.Attach<Faulty>(first, "bad", f => f.FailIn = hook);
            scope.Attach<Recorder>(first, "neighbour");
            scope.Attach<Recorder>(second, "other");
        }
        scope.Step(2);
        first.Destroy();
        second.Destroy();
        scope.Step();

        // Three rounds of Physics, Frame and AfterFrame: two frames before Destroy and one after
        // it, because a destroyed object still gets that last frame before Deactivated and
        // Destroyed.
        string[] full = { "Created", "Activated", "SceneStart", "Physics", "Frame", "AfterFrame", "Physics", "Frame", "AfterFrame", "Physics", "Frame", "AfterFrame", "Deactivated", "Destroyed" };
        Assert.Equal(full.Select(h => "neighbour." + h), scope.Journal.For("neighbour"));
        Assert.Equal(full.Select(h => "other." + h), scope.Journal.For("other"));
        Assert.Equal(full.Select(h => "bad." + h), scope.Journal.For("bad"));

        string[] errors = scope.Errors();
        Assert.NotEmpty(errors);
        // All entries are checked, so an error about another component, hook or object fails the
        // test too.
        Assert.All(errors, e =>
        {
            Assert.Contains($"{nameof(Faulty)}.{hookMethod}", e);
            Assert.Contains("'first'", e);
            Assert.Contains("broken in " + hook, e);
        });
    }

    /// <summary>The error lines of a failure that was seen <paramref name="times"/> times: in full once, then a count at 10, 100, 1000 ….</summary>
    private static void LoggedOnceThenCounted(string[] errors, string message, int times)
    {
        // Keeps the thresholds that were reached: 150 failures keep 10 and 100, so three entries
        // are expected, one in full and two counts.
        long[] counts = new long[] { 10, 100, 1000, 10000 }.Where(c => c <= times).ToArray();
        Assert.Equal(1 + counts.Length, errors.Length);
        Assert.All(errors, e => Assert.Contains(message, e));
        // The " at " is taken from the stack trace, which marks the full entry; a count entry has
        // to fit on one line.
        Assert.Contains(" at ", errors[0]);
        for (int i = 0; i < counts.Length; i++)
        {
            Assert.Contains($"the same failure again: {counts[i]} times in all", errors[i + 1]);
            Assert.DoesNotContain('\n', errors[i + 1]);
        }
    }

    [Fact]
    public void A_hook_that_throws_every_frame_is_logged_in_full_once_and_then_only_counted()
    {
        using var scope = new EngineScope { ErrorsExpected = true };
        scope.Spawn<Faulty>("bad", f => f.FailIn = "Frame");

        // One Frame line is added per step, so the exact comparison is met at frame 1000. Four
        // entries follow: the full one and the counts at 10, 100 and 1000.
        scope.StepUntil(() => scope.Journal.Of("Frame").Length == 1000, limit: 1100);

        LoggedOnceThenCounted(scope.Errors(), "Faulty.OnFrame on 'bad' threw InvalidOperationException: broken in Frame", 1000);
        // The hook still runs every frame; only the log is spared.
        scope.Step(5);
        Assert.Equal(1005, scope.Journal.Of("Frame").Length);
    }

    [Fact]
    public void The_same_failure_on_many_objects_is_one_failure()
    {
        using var scope = new EngineScope { ErrorsExpected = true };
        for (int i = 0; i < 50; i++)
        {
            scope.Spawn<Faulty>("unit", f => f.FailIn = "Physics");
        }

        // Each frame of 1/60 s brings one physics step, so 50 objects add 50 lines and the third
        // frame reaches 150. The target must stay a multiple of 50, or equality is skipped over
        // and the limit fails the test.
        scope.StepUntil(() => scope.Journal.Of("Physics").Length == 150, limit: 10);

        LoggedOnceThenCounted(scope.Errors(), "broken in Physics", 150);
    }

    [Fact]
    public void A_physics_handler_that_throws_every_step_is_logged_in_full_once_and_then_only_counted()
    {
        using var scope = new EngineScope { ErrorsExpected = true };
        int steps = 0;
        scope.Engine.PhysicsStepped += _ =>
        {
            // Counted before the throw, so a failed call counts as a step.
            steps++;
            throw new ArgumentException("Vector components must be finite.");
        };

        scope.StepUntil(() => steps == 120, limit: 200);

        LoggedOnceThenCounted(scope.Errors(), "PhysicsStepped handler", 120);
        Assert.Contains("Vector components must be finite.", scope.Errors()[0]);
    }

    [Fact]
    public void Different_failures_are_each_logged_in_full()
    {
        using var scope = new EngineScope { ErrorsExpected = true };
        scope.Spawn<Faulty>("frame", f => f.FailIn = "Frame");
        scope.Spawn<Faulty>("after", f => f.FailIn = "AfterFrame");

        // Three frames keep both failures below the first count at 10, so two entries mean two
        // full ones.
        scope.Step(3);

        string[] errors = scope.Errors();
        Assert.Equal(2, errors.Length);
        Assert.Contains(errors, e => e.Contains("Faulty.OnFrame on 'frame'", StringComparison.Ordinal) && e.Contains(" at ", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("Faulty.OnAfterFrame on 'after'", StringComparison.Ordinal) && e.Contains(" at ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_whose_build_throws_is_logged_and_the_engine_goes_on()
    {
        using var scope = new EngineScope { ErrorsExpected = true };
        scope.Engine.Scenes.AddToBuildList(new DelegateScene("Broken", b =>
        {
            // Made before the throw: a failed build is not rolled back, and the object is still
            // found at the end.
            b.CreateObject("half built");
            throw new InvalidOperationException("missing map");
        }));
        scope.Engine.Scenes.Load("Broken");
        scope.Step();
        Assert.Contains(scope.Errors(), e => e.Contains("Broken", StringComparison.Ordinal) && e.Contains("missing map", StringComparison.Ordinal));
        Assert.NotNull(scope.Engine.FindByName("half built"));
    }
}

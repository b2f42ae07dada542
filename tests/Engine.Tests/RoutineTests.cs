using System.Collections;
using Xunit;

namespace Battlegrid.Engine.Tests;

public sealed class RoutineTests
{
    /// <summary>A component whose routines write into the journal; tests hand it the routine to run.</summary>
    private sealed class Runner : Recorder
    {
        public int Ticks { get; set; }

        public bool Gate { get; set; }

        public IEnumerator WaitThenMark(float seconds)
        {
            Note("before");
            yield return Wait.ForSeconds(seconds);
            Note("after");
        }

        public IEnumerator EveryFrame()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }

        public IEnumerator Patrol()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }

        public IEnumerator Outer()
        {
            Note("outer start");
            yield return Inner();
            Note("outer end");
        }

        private IEnumerator Inner()
        {
            Note("inner start");
            yield return null;
            Note("inner end");
        }

        public IEnumerator UntilGate()
        {
            yield return Wait.UntilTrue(() => Gate);
            Note("gate open");
        }

        public IEnumerator WaitFor(RoutineHandle other)
        {
            yield return other;
            Note("other done");
        }

        public IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }

        public Func<IEnumerator>? StartInFrame { get; set; }

        protected override void OnFrame()
        {
            if (StartInFrame is not null)
            {
                StartRoutine(StartInFrame());
                StartInFrame = null;
            }
        }
    }

    private static Runner NewRunner(EngineScope scope, string name = "runner") => scope.Spawn<Runner>(name);

    [Fact]
    public void A_routine_runs_at_once_to_its_first_wait()
    {
        using var scope = new EngineScope();
        Runner runner = NewRunner(scope);
        scope.Journal.Clear();
        RoutineHandle handle = runner.StartRoutine(runner.WaitThenMark(1f));
        Assert.Equal(new[] { "runner.before" }, scope.Journal.Lines);
        Assert.True(handle.IsRunning);
        Assert.Equal(1, scope.Engine.Routines.Count);
    }

    [Fact]
    public void Yielding_null_resumes_once_each_frame()
    {
        using var scope = new EngineScope();
        Runner runner = NewRunner(scope);
        runner.StartRoutine(runner.EveryFrame());
        Assert.Equal(1, runner.Ticks);
        scope.Step();
        Assert.Equal(2, runner.Ticks);
        scope.Step(4);
        Assert.Equal(6, runner.Ticks);
    }

    [Theory]
    [InlineData(1f, 0.5f, 30)]
    [InlineData(0.5f, 0.5f, 60)]
    [InlineData(2f, 0.5f, 15)]
    [InlineData(1f, 1f, 60)]
    public void A_timed_wait_counts_scaled_game_seconds(float timeScale, float seconds, int expectedFrames)
    {
        using var scope = new EngineScope();
        Runner runner = NewRunner(scope);
        scope.Engine.Time.TimeScale = timeScale;
        runner.StartRoutine(runner.WaitThenMark(seconds));
        int frames = scope.StepUntil(() => scope.Journal.Lines.Contains("runner.after"));
        Assert.Equal(expectedFrames, frames);
    }

    [Fact]
    public void Time_scale_zero_holds_a_timed_wait_until_time_runs_again()
    {
        using var scope = new EngineScope();
        Runner runner = NewRunner(scope);
        scope.Engine.Time.TimeScale = 0f;
        runner.StartRoutine(runner.WaitThenMark(0.25f));
        scope.Step(600);
        Assert.DoesNotContain("runner.after", scope.Journal.Lines);
        Assert.Equal(0d, scope.Engine.Time.Now);

        scope.Engine.Time.TimeScale = 1f;
        Assert.Equal(15, scope.StepUntil(() => scope.Journal.Lines.Contains("runner.after")));
    }

    [Fact]
    public void Frame_waits_keep_running_at_time_scale_zero()
    {
        using var scope = new EngineScope();
        Runner runner = NewRunner(scope);
        scope.Engine.Time.TimeScale = 0f;
        runner.StartRoutine(runner.EveryFrame());
        scope.Step(5);
        Assert.Equal(6, runner.Ticks);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.001f)]
    public void A_timed_wait_started_during_a_frame_never_ends_in_that_frame(float seconds)
    {
        using var scope = new EngineScope();
        Runner runner = NewRunner(scope);
        runner.StartInFrame = () => runner.WaitThenMark(seconds);
        scope.Engine.Step(0.1f);
        Assert.Contains("runner.before", scope.Journal.Lines);
        Assert.DoesNotContain("runner.after", scope.Journal.Lines);
        scope.Step();
        Assert.Contains("runner.after", scope.Journal.Lines);
    }

    [Fact]
    public void A_nested_routine_runs_inside_the_outer_one()
    {
        using var scope = new EngineScope();
        Runner runner = NewRunner(scope);
        scope.Journal.Clear();
        runner.StartRoutine(runner.Outer());
        Assert.Equal(new[] { "runner.outer start", "runner.inner start" }, scope.Journal.Lines);
        scope.Journal.Clear();
        scope.Step();
        Assert.Equal(new[] { "runner.inner end", "runner.outer end" }, scope.Journal.Lines.Where(l => l.Contains(" end", StringComparison.Ordinal)));
        Assert.Equal(0, scope.Engine.Routines.Count);
    }

    [Fact]
    public void A_condition_wait_resumes_on_the_first_frame_the_condition_holds()
    {
        using var scope = new EngineScope();
        Runner runner = NewRunner(scope);
        runner.StartRoutine(runner.UntilGate());
        scope.Step(3);
        Assert.DoesNotContain("runner.gate open", scope.Journal.Lines);
        runner.Gate = true;
        scope.Step();
        Assert.Contains("runner.gate open", scope.Journal.Lines);
    }

    [Fact]
    public void Yielding_a_handle_waits_until_that_routine_ends()
    {
        using var scope = new EngineScope();
        Runner runner = NewRunner(scope);
        RoutineHandle slow = runner.StartRoutine(runner.WaitThenMark(0.5f));
        runner.StartRoutine(runner.WaitFor(slow));
        scope.Step(29);
        Assert.DoesNotContain("runner.other done", scope.Journal.Lines);
        scope.Step(2);
        Assert.Contains("runner.other done", scope.Journal.Lines);
        Assert.True(scope.Journal.Lines.ToList().IndexOf("runner.after") < scope.Journal.Lines.ToList().IndexOf("runner.other done"));
    }

    public enum StopWay
    {
        Handle,
        Name,
        AllOfComponent,
        DeactivateObject,
        DeactivateParent,
        DestroyObject,
        DestroyComponent,
    }

    [Theory]
    [InlineData(StopWay.Handle)]
    [InlineData(StopWay.Name)]
    [InlineData(StopWay.AllOfComponent)]
    [InlineData(StopWay.DeactivateObject)]
    [InlineData(StopWay.DeactivateParent)]
    [InlineData(StopWay.DestroyObject)]
    [InlineData(StopWay.DestroyComponent)]
    public void A_routine_stops(StopWay way)
    {
        using var scope = new EngineScope();
        SceneObject parent = scope.Engine.CreateObject("parent");
        Runner runner;
        using (scope.Engine.BeginCreation())
        {
            SceneObject obj = scope.Engine.CreateObject("runner", parent.Transform);
            runner = scope.Attach<Runner>(obj, "runner");
        }
        RoutineHandle? handle = runner.StartRoutine(nameof(Runner.Patrol));
        Assert.NotNull(handle);
        scope.Step(2);
        Assert.Equal(3, runner.Ticks);

        switch (way)
        {
            case StopWay.Handle:
                runner.StopRoutine(handle);
                break;
            case StopWay.Name:
                runner.StopRoutine(nameof(Runner.Patrol));
                break;
            case StopWay.AllOfComponent:
                runner.StopAllRoutines();
                break;
            case StopWay.DeactivateObject:
                runner.Object.SetActive(false);
                break;
            case StopWay.DeactivateParent:
                parent.SetActive(false);
                break;
            case StopWay.DestroyObject:
                runner.Object.Destroy();
                break;
            case StopWay.DestroyComponent:
                scope.Engine.Destroy(runner);
                break;
        }
        scope.Step();
        int ticks = runner.Ticks;
        Assert.InRange(ticks, 3, 4);
        scope.Step(5);
        Assert.Equal(ticks, runner.Ticks);
        Assert.False(handle.IsRunning);
        Assert.Equal(0, scope.Engine.Routines.Count);
    }

    [Fact]
    public void Stopping_by_name_leaves_routines_of_other_names_and_other_components()
    {
        using var scope = new EngineScope();
        Runner first = NewRunner(scope, "first");
        Runner second = NewRunner(scope, "second");
        first.StartRoutine(nameof(Runner.Patrol));
        first.StartRoutine(nameof(Runner.EveryFrame));
        second.StartRoutine(nameof(Runner.Patrol));
        first.StopRoutine(nameof(Runner.Patrol));
        scope.Step(3);
        Assert.Equal(1 + 1 + 3, first.Ticks);
        Assert.Equal(4, second.Ticks);
    }

    [Fact]
    public void Starting_an_unknown_routine_by_name_is_logged()
    {
        using var scope = new EngineScope { ErrorsExpected = true };
        Runner runner = NewRunner(scope);
        Assert.Null(runner.StartRoutine("NoSuchRoutine"));
        Assert.True(scope.Engine.Log.Contains("NoSuchRoutine", LogLevel.Error));
        scope.Step();
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_stopped_while_others_go_on()
    {
        using var scope = new EngineScope { ErrorsExpected = true };
        Runner broken = NewRunner(scope, "broken");
        Runner healthy = NewRunner(scope, "healthy");
        RoutineHandle failing = broken.StartRoutine(broken.Throws());
        healthy.StartRoutine(healthy.EveryFrame());
        scope.Step(3);
        Assert.False(failing.IsRunning);
        Assert.Equal(4, healthy.Ticks);
        string error = Assert.Single(scope.Errors());
        Assert.Contains("'broken'", error);
        Assert.Contains(nameof(Runner), error);
        Assert.Contains("routine broke", error);
    }
    /// <summary>Routines that log each resume as (frame, their number).</summary>
    private sealed class Resumes : Behaviour
    {
        public readonly List<(long Frame, int Routine)> Resumed = new();

        public IEnumerator Looping(int number, Func<object?> wait)
        {
            while (true)
            {
                yield return wait();
                Resumed.Add((Engine.Time.Frame, number));
            }
        }
    }

    [Fact]
    public void Routines_due_in_one_frame_resume_in_the_order_they_were_started_whatever_they_wait_for()
    {
        using var scope = new EngineScope(memoryOnly: true);
        Resumes resumes = scope.Engine.CreateObject("runner").AddComponent<Resumes>();
        scope.Step();
        // Waits that end together in some frames: the longer, earlier started wait must still come first.
        Func<object?>[] waits =
        [
            () => Wait.ForSeconds(0.5f),
            () => null,
            () => Wait.ForSeconds(0.25f),
            () => { long began = scope.Engine.Time.Frame; return Wait.UntilTrue(() => scope.Engine.Time.Frame % 3 == 0 && scope.Engine.Time.Frame != began); },
            () => Wait.ForSeconds(0f),
            () => Wait.ForSeconds(0.1f),
        ];
        var handles = waits.Select((wait, i) => resumes.StartRoutine(resumes.Looping(i, wait))).ToList();

        scope.Step(60);
        // One started again goes to the back of the order.
        resumes.StopRoutine(handles[0]);
        handles[0] = resumes.StartRoutine(resumes.Looping(0, waits[0]));
        scope.Step(60);

        foreach (IGrouping<long, (long Frame, int Routine)> frame in resumes.Resumed.GroupBy(r => r.Frame))
        {
            List<int> order = frame.Select(r => r.Routine).ToList();
            List<int> started = frame.Key <= 61 ? [0, 1, 2, 3, 4, 5] : [1, 2, 3, 4, 5, 0];
            Assert.Equal(started.Where(order.Contains), order);
        }
        Assert.Equal(120, resumes.Resumed.Count(r => r.Routine == 1));
        Assert.Equal(120, resumes.Resumed.Count(r => r.Routine == 4));
        Assert.InRange(resumes.Resumed.Count(r => r.Routine == 0), 3, 5);
        Assert.InRange(resumes.Resumed.Count(r => r.Routine == 2), 7, 8);
        // Frames where the long and the short wait end together, before and after the restart, were seen.
        var together = resumes.Resumed.GroupBy(r => r.Frame).Where(f => f.Any(r => r.Routine == 0) && f.Any(r => r.Routine == 2)).Select(f => f.Key).ToList();
        Assert.Contains(together, f => f <= 61);
        Assert.Contains(together, f => f > 61);
        Assert.Equal(6, scope.Engine.Routines.Count);
    }

    [Fact]
    public void Timed_waits_of_any_length_end_in_the_first_frame_that_reaches_them_whatever_the_frames_length()
    {
        using var scope = new EngineScope(memoryOnly: true);
        Resumes resumes = scope.Engine.CreateObject("runner").AddComponent<Resumes>();
        // From no time to far beyond several seconds, one that never ends, and one of no defined length.
        float[] waits = [0f, 0.1f, 0.5f, 7.99f, 8f, 8.01f, 9f, 20f, 45f, float.PositiveInfinity, float.NaN];
        double[] endsAt = new double[waits.Length];
        for (int i = 0; i < waits.Length; i++)
        {
            float seconds = waits[i];
            resumes.StartRoutine(resumes.Looping(i, () => Wait.ForSeconds(seconds)));
            endsAt[i] = scope.Engine.Time.Now + Math.Max(0f, seconds);
        }
        // Short frames, a frame longer than most waits, and frames of every length between.
        var frames = new List<float>();
        frames.AddRange(Enumerable.Repeat(1f / 60f, 90));
        frames.Add(12f);
        frames.AddRange(Enumerable.Repeat(1f / 60f, 700));
        frames.AddRange(Enumerable.Repeat(0.75f, 40));
        frames.Add(100f);
        frames.AddRange(Enumerable.Repeat(1f / 30f, 300));

        // A wait ends in the first frame whose game time has reached it; those that end together go in start order.
        var expected = new List<(long Frame, int Routine)>();
        double now = scope.Engine.Time.Now;
        long frame = scope.Engine.Time.Frame;
        foreach (float length in frames)
        {
            scope.Engine.Step(length);
            now += length;
            frame++;
            for (int i = 0; i < waits.Length; i++)
            {
                if (endsAt[i] <= now)
                {
                    expected.Add((frame, i));
                    endsAt[i] = now + Math.Max(0f, waits[i]);
                }
            }
        }

        Assert.Equal(expected, resumes.Resumed);
        Assert.Contains(resumes.Resumed, r => r.Routine == 8);
        Assert.DoesNotContain(resumes.Resumed, r => r.Routine >= 9);
        Assert.Equal(waits.Length, scope.Engine.Routines.Count);
    }

    [Fact]
    public void Just_before_resuming_the_routines_whose_seconds_are_up_can_be_read_in_the_order_they_will_resume()
    {
        using var scope = new EngineScope(memoryOnly: true);
        Resumes resumes = scope.Engine.CreateObject("runner").AddComponent<Resumes>();
        // Started in this order; the 0.5 s wait ends together with the second 0.25 s wait.
        RoutineHandle half = resumes.StartRoutine(resumes.Looping(0, () => Wait.ForSeconds(0.5f)));
        resumes.StartRoutine(resumes.Looping(1, () => null));
        RoutineHandle quarter = resumes.StartRoutine(resumes.Looping(2, () => Wait.ForSeconds(0.25f)));
        RoutineHandle stopped = resumes.StartRoutine(resumes.Looping(3, () => Wait.ForSeconds(0.25f)));
        resumes.StopRoutine(stopped);
        var seen = new List<(long Frame, RoutineHandle[] Due)>();
        scope.Engine.Routines.Resuming += () => seen.Add((scope.Engine.Time.Frame, scope.Engine.Routines.DueRoutines().ToArray()));

        scope.Step(31);

        // Only frames with a timed wait over list anything; the frame wait and the stopped routine never do.
        var listed = seen.Where(f => f.Due.Length > 0).ToList();
        Assert.Equal(new long[] { 15, 30 }, listed.Select(f => f.Frame));
        Assert.Equal(new[] { quarter }, listed[0].Due);
        Assert.Equal(new[] { half, quarter }, listed[1].Due);
        Assert.Equal(31, seen.Count);
        Assert.True(scope.Engine.Routines.DueRoutines().IsEmpty);
        // They did resume in those frames, in that order.
        Assert.Equal(new[] { 0, 1, 2 }, resumes.Resumed.Where(r => r.Frame == 30).Select(r => r.Routine));
    }
}

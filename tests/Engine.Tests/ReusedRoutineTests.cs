using System.Collections;
using Xunit;

namespace Battlegrid.Engine.Tests;

/// <summary>
/// Handles a component keeps and starts again (a pooled object's return timer, a reload wait):
/// each new run must behave exactly as a routine started afresh at that moment.
/// </summary>
public sealed class ReusedRoutineTests
{
    private sealed class Clock : Behaviour
    {
        public List<string> Seen { get; } = new();

        public RoutineHandle? Kept;

        public TimedCall? Timer;

        public Action? OnRing;

        public IEnumerator Tick(string label)
        {
            while (true)
            {
                Seen.Add(label);
                yield return null;
            }
        }

        /// <summary>Starts an iterator routine anew each time instead of the kept timer: how the timer must behave.</summary>
        public bool Fresh;

        public void StartTimer(float seconds)
        {
            if (Fresh)
            {
                StopRoutine(Kept);
                Kept = StartRoutine(Steps(seconds));
                return;
            }
            Kept = Engine.Routines.StartTimer(this, Kept, Timer ??= new TimedCall(Ring, () => Seen.Add("first")), seconds);
        }

        private IEnumerator Steps(float seconds)
        {
            Seen.Add("first");
            yield return Wait.ForSeconds(seconds);
            Ring();
        }

        private void Ring()
        {
            Seen.Add($"ring {Engine.Time.Frame}");
            OnRing?.Invoke();
        }
    }

    private static Clock NewClock(EngineScope scope, string name = "clock") => scope.Engine.CreateObject(name).AddComponent<Clock>();

    [Fact]
    public void A_restarted_handle_runs_from_the_start_in_the_place_of_a_routine_started_now()
    {
        using var scope = new EngineScope();
        Clock clock = NewClock(scope);
        RoutineHandle a = clock.StartRoutine(clock.Tick("a"));
        clock.StartRoutine(clock.Tick("b"));
        scope.Step();
        clock.Seen.Clear();

        RoutineHandle again = scope.Engine.Routines.Restart(clock, a, clock.Tick("A"));
        scope.Step(2);

        Assert.Same(a, again);
        Assert.True(a.IsRunning);
        Assert.Equal(["A", "b", "A", "b", "A"], clock.Seen);
        Assert.Equal(2, scope.Engine.Routines.Count);
    }

    [Fact]
    public void A_handle_of_another_component_is_not_taken_over()
    {
        using var scope = new EngineScope();
        Clock mine = NewClock(scope, "mine");
        Clock theirs = NewClock(scope, "theirs");
        RoutineHandle their = theirs.StartRoutine(theirs.Tick("theirs"));

        RoutineHandle got = scope.Engine.Routines.Restart(mine, their, mine.Tick("mine"));
        scope.Step();

        Assert.NotSame(their, got);
        Assert.True(their.IsRunning);
        Assert.Equal(["theirs", "theirs"], theirs.Seen);
        Assert.Equal(["mine", "mine"], mine.Seen);
    }

    /// <summary>Seconds of each start, and the frames after the first start at which the next ones come.</summary>
    [Theory]
    [InlineData(new[] { 0.5f }, new int[0])]
    [InlineData(new[] { 0.5f, 0.5f }, new[] { 20 })]
    [InlineData(new[] { 0.5f, 0.25f }, new[] { 40 })]
    [InlineData(new[] { 0.25f, 0.25f, 0.1f }, new[] { 15, 16 })]
    [InlineData(new[] { 0f, 0f, 0.3f }, new[] { 1, 5 })]
    public void A_timer_started_again_rings_when_a_routine_started_afresh_then_would(float[] seconds, int[] startsAt)
    {
        string[] Run(bool fresh, out RoutineHandle? first, out RoutineHandle? last)
        {
            using var scope = new EngineScope();
            Clock clock = NewClock(scope);
            clock.Fresh = fresh;
            clock.StartTimer(seconds[0]);
            first = clock.Kept;
            for (int frame = 1, next = 0; frame <= 80; frame++)
            {
                scope.Step();
                if (next < startsAt.Length && startsAt[next] == frame)
                {
                    clock.StartTimer(seconds[++next]);
                }
            }
            last = clock.Kept;
            Assert.Equal(0, scope.Engine.Routines.Count);
            return clock.Seen.ToArray();
        }

        string[] expected = Run(fresh: true, out _, out _);
        string[] got = Run(fresh: false, out RoutineHandle? firstHandle, out RoutineHandle? lastHandle);

        Assert.Equal(expected, got);
        Assert.Same(firstHandle, lastHandle);
    }

    [Fact]
    public void A_timer_started_again_from_its_own_ring_runs_its_new_wait_in_full()
    {
        string[] Run(bool fresh)
        {
            using var scope = new EngineScope();
            Clock clock = NewClock(scope);
            clock.Fresh = fresh;
            int rings = 0;
            clock.OnRing = () =>
            {
                if (++rings < 3)
                {
                    clock.StartTimer(0.25f);
                }
            };
            clock.StartTimer(0.25f);
            scope.Step(100);
            Assert.False(clock.Kept!.IsRunning);
            Assert.Equal(0, scope.Engine.Routines.Count);
            return clock.Seen.ToArray();
        }

        string[] got = Run(fresh: false);

        Assert.Equal(6, got.Length);
        Assert.Equal(Run(fresh: true), got);
    }

    [Fact]
    public void Switching_the_object_off_stops_a_timer_and_it_starts_again_once_back_on()
    {
        using var scope = new EngineScope();
        Clock clock = NewClock(scope);
        clock.StartTimer(0.25f);
        scope.Step(5);
        clock.Object.SetActive(false);
        scope.Step(30);
        Assert.Equal(["first"], clock.Seen);
        Assert.False(clock.Kept!.IsRunning);

        clock.Object.SetActive(true);
        clock.StartTimer(0.25f);
        scope.Step(30);

        Assert.Equal(["first", "first"], clock.Seen.Take(2));
        Assert.StartsWith("ring", Assert.Single(clock.Seen.Skip(2)));
    }

    [Fact]
    public void A_timer_whose_ring_throws_is_logged_stopped_and_can_be_started_again()
    {
        using var scope = new EngineScope { ErrorsExpected = true };
        Clock clock = NewClock(scope);
        bool fail = true;
        clock.OnRing = () =>
        {
            if (fail)
            {
                fail = false;
                throw new InvalidOperationException("bell cracked");
            }
        };
        clock.StartTimer(0.1f);
        scope.Step(10);
        Assert.False(clock.Kept!.IsRunning);
        Assert.Contains("bell cracked", Assert.Single(scope.Errors()));

        clock.StartTimer(0.1f);
        scope.Step(10);

        Assert.Equal(2, clock.Seen.Count(s => s.StartsWith("ring", StringComparison.Ordinal)));
        Assert.Equal(0, scope.Engine.Routines.Count);
    }
}

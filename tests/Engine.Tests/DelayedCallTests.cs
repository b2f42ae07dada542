using Xunit;

namespace Battlegrid.Engine.Tests;

public sealed class DelayedCallTests
{
    private sealed class Gun : Recorder
    {
        public int Shots { get; private set; }

        public int Reloads { get; private set; }

        public bool JamOnce { get; set; }

        private void Fire()
        {
            Shots++;
            Note("fire@" + Engine.Time.Frame);
        }

        public void Reload()
        {
            Reloads++;
            if (JamOnce)
            {
                JamOnce = false;
                throw new InvalidOperationException("gun jammed");
            }
        }
    }

    [Theory]
    [InlineData(1f, 0.5f, 30)]
    [InlineData(0.5f, 0.5f, 60)]
    [InlineData(2f, 0.5f, 15)]
    [InlineData(1f, 0f, 1)]
    public void A_delayed_call_by_name_runs_once_after_scaled_seconds(float timeScale, float delay, int expectedFrame)
    {
        using var scope = new EngineScope();
        Gun gun = scope.Spawn<Gun>("gun");
        scope.Engine.Time.TimeScale = timeScale;
        gun.CallLater("Fire", delay);
        Assert.True(gun.IsCallPending("Fire"));

        scope.Step(expectedFrame - 1);
        Assert.Equal(0, gun.Shots);
        scope.Step();
        Assert.Equal(1, gun.Shots);
        Assert.False(gun.IsCallPending("Fire"));
        scope.Step(100);
        Assert.Equal(1, gun.Shots);
    }

    [Fact]
    public void Time_scale_zero_holds_a_delayed_call()
    {
        using var scope = new EngineScope();
        Gun gun = scope.Spawn<Gun>("gun");
        scope.Engine.Time.TimeScale = 0f;
        gun.CallLater("Fire", 0.1f);
        scope.Step(500);
        Assert.Equal(0, gun.Shots);
        scope.Engine.Time.TimeScale = 1f;
        scope.Step(6);
        Assert.Equal(1, gun.Shots);
    }

    [Fact]
    public void A_repeated_call_runs_after_its_delay_and_then_every_interval_until_cancelled()
    {
        using var scope = new EngineScope();
        Gun gun = scope.Spawn<Gun>("gun");
        gun.CallRepeating("Fire", 0.5f, 0.25f);
        scope.Step(60);
        Assert.Equal(new[] { "gun.fire@30", "gun.fire@45", "gun.fire@60" }, scope.Journal.Lines.Where(l => l.StartsWith("gun.fire@", StringComparison.Ordinal)).ToArray());

        gun.CancelCall("Fire");
        Assert.False(gun.IsCallPending("Fire"));
        scope.Step(60);
        Assert.Equal(3, gun.Shots);
        Assert.Equal(0, scope.Engine.Calls.Count);
    }

    [Fact]
    public void Cancelling_one_name_leaves_the_other_calls()
    {
        using var scope = new EngineScope();
        Gun gun = scope.Spawn<Gun>("gun");
        gun.CallLater("Fire", 0.1f);
        gun.CallLater("Reload", 0.1f);
        gun.CancelCall("Fire");
        scope.Step(10);
        Assert.Equal(0, gun.Shots);
        Assert.Equal(1, gun.Reloads);
    }

    [Fact]
    public void An_unknown_method_name_is_logged_as_an_error_and_nothing_breaks()
    {
        using var scope = new EngineScope { ErrorsExpected = true };
        Gun gun = scope.Spawn<Gun>("gun");
        gun.CallLater("Frie", 0.1f);
        gun.CallRepeating("Frie", 0.1f, 0.1f);
        scope.Step(20);
        Assert.Equal(2, scope.Engine.Log.Count("'Frie'", LogLevel.Error));
        Assert.Contains(scope.Errors(), e => e.Contains("'gun'", StringComparison.Ordinal));
        Assert.Equal(0, scope.Engine.Calls.Count);
    }

    [Fact]
    public void A_repeated_call_that_throws_is_logged_and_keeps_repeating()
    {
        using var scope = new EngineScope { ErrorsExpected = true };
        Gun gun = scope.Spawn<Gun>("gun", g => g.JamOnce = true);
        gun.CallRepeating(nameof(Gun.Reload), 0f, 0.1f);
        scope.Step(7);
        Assert.Equal(2, gun.Reloads);
        string error = Assert.Single(scope.Errors());
        Assert.Contains("gun jammed", error);
        Assert.Contains("'gun'", error);
        Assert.Contains(nameof(Gun), error);
    }

    [Fact]
    public void Calls_of_a_destroyed_component_are_dropped()
    {
        using var scope = new EngineScope();
        Gun gun = scope.Spawn<Gun>("gun");
        gun.CallRepeating("Fire", 0.1f, 0.1f);
        gun.Object.Destroy();
        scope.Step(30);
        Assert.Equal(0, gun.Shots);
        Assert.Equal(0, scope.Engine.Calls.Count);
    }
}

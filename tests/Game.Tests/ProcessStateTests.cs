/*
 * Checks that GameStartup.ResetProcessState puts static state back, so that one run in a process
 * does not colour the next. The tests cover a reset registered late, a search of the game's
 * assembly for static fields without one, and the order of the house ads. Dispose resets again
 * after each test.
 */
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests;

public sealed class ProcessStateTests : IDisposable
{
    /// <summary>A singleton added after the game's own, registered as theirs are.</summary>
    private sealed class LateSingleton
    {
        public static LateSingleton? Instance;

        /// <summary>
        /// Runs before the first use of Instance, so the test's own assignment is what registers
        /// the reset.
        /// </summary>
        static LateSingleton() => ProcessState.Register(() => Instance = null);
    }

    public void Dispose() => GameStartup.ResetProcessState();

    [Fact]
    public void The_game_s_reset_forgets_a_newly_registered_singleton()
    {
        LateSingleton.Instance = new LateSingleton();
        GameStartup.ResetProcessState();
        Assert.Null(LateSingleton.Instance);
    }

    [Fact]
    public void Every_static_field_of_the_game_that_can_change_is_reset_with_the_process_state()
    {
        string[] unregistered = ProcessState.Unregistered(typeof(GameStartup).Assembly)
            .Select(f => $"{f.DeclaringType!.FullName}.{f.Name}")
            .ToArray();
        Assert.Empty(unregistered);
    }

    [Fact]
    public void A_fresh_run_shows_the_first_house_ad_again()
    {
        GameStartup.ResetProcessState();
        string first = new BannerView("a").HouseAd;
        // Shows that the ad moves on within a run; otherwise the match after the reset would prove
        // nothing.
        Assert.NotEqual(first, new BannerView("b").HouseAd);
        GameStartup.ResetProcessState();
        Assert.Equal(first, new BannerView("c").HouseAd);
    }
}

/*
 * Checks how engine profiles become simulation statistics, for one battle and for several taken
 * together. Measure turns a profile's registered sections into section times; the first test then
 * replaces those times through "with", so that Combine works on known seconds and shares.
 */
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Simulate;

/// <summary>The measurements of several battles together: every profile section summed by name, its share of the summed wall time.</summary>
public sealed class SimulationStatsTests
{
    [Fact]
    public void Several_battles_sum_every_profile_section_by_name_in_the_order_first_measured()
    {
        // Each battle's wall time is the third argument of Measure, 2 s and 6 s, and the shares
        // set by hand agree with it: 1.0 / 2 and 3.0 / 6 are both 0.5.
        var first = new EngineProfile { Enabled = true };
        first.Register("navigation: separation");
        var second = new EngineProfile { Enabled = true };
        second.Register("weapons");
        second.Register("navigation: separation");
        SimulationStats a = SimulationStats.Measure(first, 10, 2, 600, 1, 1) with
        {
            Profile = [new SectionTime("navigation", 1.0, 0.5), new SectionTime("navigation: separation", 0.4, 0.2)],
        };
        SimulationStats b = SimulationStats.Measure(second, 10, 6, 600, 1, 1) with
        {
            Profile = [new SectionTime("weapons", 0.6, 0.1), new SectionTime("navigation", 3.0, 0.5), new SectionTime("navigation: separation", 1.2, 0.2)],
        };

        SimulationStats both = SimulationStats.Combine([a, b]);

        // Weapons comes last although the second battle lists it first, because the first battle
        // had already named the other two.
        Assert.Equal(["navigation", "navigation: separation", "weapons"], both.Profile.Select(s => s.Name));
        Assert.Equal([4.0, 1.6, 0.6], both.Profile.Select(s => Math.Round(s.Seconds, 9)));
        // Shares are taken anew from the summed 8 s: 4.0 / 8, 1.6 / 8 and 0.6 / 8. Averaging the
        // battles' own shares would give weapons 0.05.
        Assert.Equal([0.5, 0.2, 0.075], both.Profile.Select(s => Math.Round(s.Share, 9)));
    }

    [Fact]
    public void One_battle_lists_every_section_its_profile_registered()
    {
        var profile = new EngineProfile { Enabled = true };
        profile.Register("navigation: separation");
        profile.Register("target search");

        SimulationStats stats = SimulationStats.Measure(profile, 10, 2, 600, 1, 1);

        Assert.Equal(profile.All().Select(s => s.Section), stats.Profile.Select(s => s.Name));
        Assert.Contains("navigation: separation", stats.Profile.Select(s => s.Name));
        // No time was recorded, so a registered section must still be listed, with zero seconds.
        Assert.All(stats.Profile, s => Assert.Equal(0, s.Seconds));
    }
}

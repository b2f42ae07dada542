using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// What fighting a battle cost: game and wall seconds from the battle's start to its end, the
/// physics steps taken, the process's peak memory, the bytes allocated meanwhile, where the
/// wall time went system by system, and every section of the engine's profile as measured (the
/// finer ones such as "navigation: separation" included; they nest, so their shares overlap).
/// </summary>
public sealed record SimulationStats(
    double SimulatedSeconds,
    double WallSeconds,
    long PhysicsSteps,
    long PeakWorkingSetBytes,
    long AllocatedBytes,
    IReadOnlyList<SectionTime> Sections)
{
    public const string Behaviours = "behaviours";
    public const string TargetSearch = BattleProfile.TargetSearch;
    public const string Navigation = EngineProfile.Navigation;
    public const string Physics = EngineProfile.Physics;
    public const string Weapons = BattleProfile.Weapons;
    public const string Other = "other";

    /// <summary>Units on the field summed over the physics steps: one unit through one step is one unit-step, and a unit that has died steps no more.</summary>
    public long UnitSteps { get; init; }

    /// <summary>Wall nanoseconds per unit-step (0 when none was counted).</summary>
    public double NanosecondsPerUnitStep => UnitSteps > 0 ? WallSeconds * 1e9 / UnitSteps : 0;

    /// <summary>Every section the engine and the game measured, in the order they were first measured, with its seconds and share of the wall time.</summary>
    public IReadOnlyList<SectionTime> Profile { get; init; } = [];

    /// <summary>Game seconds per wall second: above 1 the battle runs faster than it would be watched.</summary>
    public double Ratio => WallSeconds > 0 ? SimulatedSeconds / WallSeconds : 0;

    /// <summary>Physics steps per wall second.</summary>
    public double StepsPerSecond => WallSeconds > 0 ? PhysicsSteps / WallSeconds : 0;

    /// <summary>Seconds of one section (0 if it is not listed).</summary>
    public double SecondsOf(string section) => Sections.FirstOrDefault(s => s.Name == section)?.Seconds ?? 0;

    /// <summary>The figures of a battle from the engine's profile, taken since the battle started.</summary>
    public static SimulationStats Measure(EngineProfile profile, double simulated, double wall, long steps, long peak, long allocated)
    {
        double behaviours = Math.Max(0, BattleProfile.BehaviourSeconds(profile));
        SimulationStats stats = Build(simulated, wall, steps, peak, allocated, behaviours, profile.Seconds(TargetSearch), profile.Seconds(Navigation), profile.Seconds(Physics), profile.Seconds(Weapons));
        return stats with { Profile = profile.All().Select(s => new SectionTime(s.Section, s.Seconds, wall > 0 ? s.Seconds / wall : 0)).ToList() };
    }

    /// <summary>Several battles' figures together: the sums, and the highest peak memory.</summary>
    public static SimulationStats Combine(IReadOnlyList<SimulationStats> all)
    {
        if (all.Count == 1)
        {
            return all[0];
        }
        double Sum(string section) => all.Sum(s => s.SecondsOf(section));
        double wall = all.Sum(s => s.WallSeconds);
        SimulationStats combined = Build(all.Sum(s => s.SimulatedSeconds), wall, all.Sum(s => s.PhysicsSteps), all.Select(s => s.PeakWorkingSetBytes).DefaultIfEmpty(0).Max(),
            all.Sum(s => s.AllocatedBytes), Sum(Behaviours), Sum(TargetSearch), Sum(Navigation), Sum(Physics), Sum(Weapons));
        // The sections in the order any battle first measured them, each summed over the battles.
        List<SectionTime> profile = all.SelectMany(s => s.Profile)
            .GroupBy(s => s.Name, StringComparer.Ordinal)
            .Select(g => { double seconds = g.Sum(s => s.Seconds); return new SectionTime(g.Key, seconds, wall > 0 ? seconds / wall : 0); })
            .ToList();
        return combined with { Profile = profile, UnitSteps = all.Sum(s => s.UnitSteps) };
    }

    private static SimulationStats Build(double simulated, double wall, long steps, long peak, long allocated,
        double behaviours, double search, double navigation, double physics, double weapons)
    {
        double measured = behaviours + search + navigation + physics + weapons;
        SectionTime Section(string name, double seconds) => new(name, seconds, wall > 0 ? seconds / wall : 0);
        return new SimulationStats(simulated, wall, steps, peak, allocated,
        [
            Section(Behaviours, behaviours),
            Section(TargetSearch, search),
            Section(Navigation, navigation),
            Section(Physics, physics),
            Section(Weapons, weapons),
            Section(Other, Math.Max(0, wall - measured)),
        ]);
    }
}

using System.Diagnostics;

namespace Battlegrid.Engine;

/// <summary>
/// Where a run's time goes: wall time summed per named section (engine phases and whatever the
/// game measures itself). Off by default; when off a measurement costs one branch. Sections are
/// registered once and then addressed by number, so measuring allocates nothing.
/// </summary>
public sealed class EngineProfile
{
    public const string PhysicsHooks = "physics hooks";
    public const string Physics = "physics";
    public const string Navigation = "navigation";
    public const string FrameHooks = "frame hooks";
    public const string Calls = "delayed calls";
    public const string Routines = "routines";
    public const string AfterFrame = "after-frame hooks";
    public const string Destruction = "destruction";

    // The engine's own sections, numbered in the order the constructor registers them.
    internal const int PhysicsHooksSection = 0;
    internal const int PhysicsSection = 1;
    internal const int NavigationSection = 2;
    internal const int FrameHooksSection = 3;
    internal const int CallsSection = 4;
    internal const int RoutinesSection = 5;
    internal const int AfterFrameSection = 6;
    internal const int DestructionSection = 7;

    private readonly List<string> names = [];
    private readonly List<long> ticks = [];
    private readonly List<long> bytes = [];
    private readonly Dictionary<string, int> ids = new(StringComparer.Ordinal);

    public EngineProfile()
    {
        foreach (string name in new[] { PhysicsHooks, Physics, Navigation, FrameHooks, Calls, Routines, AfterFrame, Destruction })
        {
            Register(name);
        }
    }

    /// <summary>Whether measurements are taken.</summary>
    public bool Enabled { get; set; }

    /// <summary>The number of a section, registering it on first use.</summary>
    public int Register(string name)
    {
        if (!ids.TryGetValue(name, out int id))
        {
            id = names.Count;
            ids[name] = id;
            names.Add(name);
            ticks.Add(0);
            bytes.Add(0);
        }
        return id;
    }

    /// <summary>
    /// Measures a section until the scope is disposed: <c>using (profile.Measure(section)) { ... }</c>.
    /// Scopes may nest; each counts the time and the bytes since its own start.
    /// </summary>
    public Scope Measure(int section) =>
        Enabled ? new Scope(this, section, Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread()) : default;

    /// <summary>Measures the named section, registering it on first use (only while the profile is on).</summary>
    public Scope Measure(string name) => Enabled ? Measure(Register(name)) : default;

    /// <summary>One measurement under way; disposing it adds it to its section (nothing for a scope taken while the profile was off).</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly EngineProfile? profile;
        private readonly int section;
        private readonly long startedTicks;
        private readonly long startedBytes;

        internal Scope(EngineProfile profile, int section, long startedTicks, long startedBytes)
        {
            this.profile = profile;
            this.section = section;
            this.startedTicks = startedTicks;
            this.startedBytes = startedBytes;
        }

        public void Dispose()
        {
            if (profile is { Enabled: true })
            {
                profile.ticks[section] += Stopwatch.GetTimestamp() - startedTicks;
                profile.bytes[section] += GC.GetAllocatedBytesForCurrentThread() - startedBytes;
            }
        }
    }

    /// <summary>Seconds spent in a section so far (0 for a section never measured).</summary>
    public double Seconds(string name) => ids.TryGetValue(name, out int id) ? (double)ticks[id] / Stopwatch.Frequency : 0;

    /// <summary>Bytes allocated on the main thread within a section so far, those of the sections it holds included.</summary>
    public long Bytes(string name) => ids.TryGetValue(name, out int id) ? bytes[id] : 0;

    /// <summary>Every section with its seconds, in registration order.</summary>
    public IReadOnlyList<(string Section, double Seconds)> All() =>
        names.Select((name, i) => (name, (double)ticks[i] / Stopwatch.Frequency)).ToList();

    public void Reset()
    {
        for (int i = 0; i < ticks.Count; i++)
        {
            ticks[i] = 0;
            bytes[i] = 0;
        }
    }
}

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
    private long startedBytes;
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

    /// <summary>A time stamp to pass to <see cref="Stop"/>; 0 while the profile is off.</summary>
    public long Start()
    {
        if (!Enabled)
        {
            return 0;
        }
        startedBytes = GC.GetAllocatedBytesForCurrentThread();
        return Stopwatch.GetTimestamp();
    }

    /// <summary>Adds the time since <paramref name="started"/> to a section.</summary>
    public void Stop(int section, long started)
    {
        if (Enabled && started != 0)
        {
            ticks[section] += Stopwatch.GetTimestamp() - started;
            // Nested sections share the start count, so an outer section's bytes are those since its innermost restart.
            bytes[section] += GC.GetAllocatedBytesForCurrentThread() - startedBytes;
        }
    }

    /// <summary>Seconds spent in a section so far (0 for a section never measured).</summary>
    public double Seconds(string name) => ids.TryGetValue(name, out int id) ? (double)ticks[id] / Stopwatch.Frequency : 0;

    /// <summary>Bytes allocated on the main thread within a section so far (approximate for sections that hold others).</summary>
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

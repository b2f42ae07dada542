namespace Battlegrid.Engine;

/// <summary>
/// Game time of one engine. Game time runs at <see cref="TimeScale"/> times the frame time; a
/// scale of 0 freezes timed waits, delayed calls and physics. Unscaled time always runs.
/// </summary>
public sealed class Clock
{
    private float timeScale = 1f;

    /// <summary>Game seconds since the engine started (scaled).</summary>
    public double Now { get; internal set; }

    /// <summary>Game seconds of the current frame, or of the physics step while physics runs.</summary>
    public float Delta { get; internal set; }

    public float UnscaledDelta { get; internal set; }

    public double UnscaledNow { get; internal set; }

    /// <summary>Length of one physics step in game seconds.</summary>
    public float FixedDelta { get; set; } = 1f / 60f;

    /// <summary>Most physics steps run in one frame; the rest of a long frame is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 16;

    public long Frame { get; internal set; }

    public long PhysicsSteps { get; internal set; }

    /// <summary>True while physics-step hooks run.</summary>
    public bool InPhysicsStep { get; internal set; }

    internal double PhysicsAccumulator;

    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be zero or more");
            }
            timeScale = value;
        }
    }
}

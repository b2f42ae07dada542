namespace Battlegrid.Engine;

/// <summary>The running engine's clock, for game code.</summary>
public static class Time
{
    private static Clock Clock => GameEngine.Current.Time;

    public static float Now => (float)Clock.Now;

    public static float Delta => Clock.Delta;

    public static float FixedDelta => Clock.FixedDelta;

    public static float UnscaledDelta => Clock.UnscaledDelta;

    public static float UnscaledNow => (float)Clock.UnscaledNow;

    public static long Frame => Clock.Frame;

    public static float Scale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }
}

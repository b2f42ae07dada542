namespace Battlegrid.Engine;

/// <summary>
/// The one place random sources are made. Every source has a seed, so the same seed draws the same
/// numbers in every run: the engine's own chance (<see cref="GameEngine.Random"/>) and the fixed
/// layouts of generated scenery.
/// </summary>
public static class SeededRandom
{
    /// <summary>A source that draws the same numbers, in the same order, for the same seed.</summary>
    public static Random Create(int seed)
    {
#pragma warning disable RS0030 // The seeded source itself: the one place a Random is constructed.
        return new Random(seed);
#pragma warning restore RS0030
    }
}

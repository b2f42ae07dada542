using Battlegrid.Engine;
using Xunit;
using static Battlegrid.Game.Tests.BattleTestTools;

namespace Battlegrid.Game.Tests.Arena;

/// <summary>
/// A battle fought to its end on the game's own battle scene, traced unit by unit; with the wreck
/// yard at a given cap it also tells the most of what the yard keeps (wrecks or bodies) that stood
/// at once, so fighting the same armies at two caps shows whether what the yard leaves behind
/// changes the battle.
/// </summary>
internal static class TracedBattle
{
    public static (string? Outcome, double Seconds, List<string> Trace, int MostStanding) Fight(
        GameTestContext context, int cap, bool naval, string[] blue, string[] red, Func<WreckYard, int> standing)
    {
        WreckYard.CapByDefault = cap;
        int most = 0;
        (string? outcome, double seconds, List<string> trace) = Fight(context.Engine, naval, blue, red, 300,
            () => most = Math.Max(most, WreckYard.Instance is WreckYard yard ? standing(yard) : 0));
        return (outcome, seconds, trace, most);
    }

    /// <summary>
    /// The armies fought on the game's battle scene until one side wins or the limit in game seconds
    /// passes: how it ended, when, and every unit every 1.5 s and at the end; <paramref name="afterStep"/>
    /// runs after every step of the fight.
    /// </summary>
    public static (string? Outcome, double Seconds, List<string> Trace) Fight(
        GameEngine engine, bool naval, string[] blue, string[] red, double limitSeconds, Action? afterStep = null)
    {
        GameStartup.InitializeGame(engine);
        BattleSimulation.PrepareArmies(engine, new SimulationSettings { Naval = naval, Blue = blue.Select(Order).ToList(), Red = red.Select(Order).ToList() });
        engine.Scenes.Load(nameof(Scenes.GamePlay));
        using var trace = new StringWriter();
        double start = -1;
        double next = 0;
        string? outcome = null;
        while (start < 0 || engine.Time.Now - start < limitSeconds)
        {
            engine.Step(1f / 60f);
            if (MatrixGrid.Instance is not MatrixGrid arena)
            {
                continue;
            }
            if (start < 0)
            {
                start = next = engine.Time.Now;
            }
            if (engine.Time.Now >= next)
            {
                UnitTrace.Write(engine, trace, engine.Time.Now - start);
                next += 1.5;
            }
            afterStep?.Invoke();
            if (arena.Outcome is string decided)
            {
                outcome = decided;
                break;
            }
        }
        double seconds = engine.Time.Now - start;
        UnitTrace.Write(engine, trace, seconds);
        return (outcome, seconds, trace.ToString().Split('\n').ToList());
    }
}

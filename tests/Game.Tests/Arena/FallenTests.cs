/*
 * Drives the battle scene in steps of 1/60 s and checks what the wreck yard keeps in its Bodies
 * list after soldiers or zombies die. Two tests go through Battle, which brings the scene up and
 * stops the units' routines, so that units die only when the test calls Kill. The third goes
 * through FightToTheEnd, which lets two armies fight under TracedBattle and compares the traces of
 * two runs. The helpers share the context field, so Battle or FightToTheEnd has to run before
 * Engine, Step or RunFor is used.
 */
using System.Numerics;
using Battlegrid.Engine;
using static Battlegrid.Game.Tests.BattleTestTools;

namespace Battlegrid.Game.Tests.Arena;

/// <summary>
/// What fallen soldiers, commandos and zombies leave on the game's own battle scene: a body that
/// falls over where the unit stood, lies a few seconds, sinks away and goes back to the pool; no
/// more than the yard's cap lie at once; and the battle is fought exactly as without them.
/// </summary>
public sealed class FallenTests : IDisposable
{
    /// <summary>
    /// Null until Battle or FightToTheEnd fills it, and replaced when a test fights more than once.
    /// </summary>
    private GameTestContext? context;

    public void Dispose()
    {
        // The null check covers a test that ends before it has made a context.
        context?.Dispose();
        GameStartup.ResetProcessState();
    }

    private GameEngine Engine => context!.Engine;

    private void Step() => Engine.Step(1f / 60f);

    private void RunFor(double seconds) => context!.RunFor(seconds);

    /// <summary>The land battle with both armies standing still, so the test decides who falls.</summary>
    private WreckYard Battle(string[] blue, string[] red)
    {
        // The order matters: Engine reads from the context, and the armies have to be prepared
        // before the scene that fields them is loaded.
        context = new GameTestContext(withScenes: true);
        GameStartup.InitializeGame(Engine);
        BattleSimulation.PrepareArmies(Engine, new SimulationSettings { Blue = blue.Select(Order).ToList(), Red = red.Select(Order).ToList() });
        Engine.Scenes.Load(nameof(Scenes.GamePlay));
        // Waits at most 60 steps, one second of game time, and stops as soon as a red unit carries
        // its team tag.
        for (int i = 0; i < 60 && Engine.Tags.Count(MatrixGrid.TeamBName) == 0; i++)
        {
            Step();
        }
        // Runs after the wait because units that have not come up yet would not be found and would
        // go on acting.
        foreach (UnitBehaviour unit in Engine.FindAll<UnitBehaviour>())
        {
            unit.StopAllRoutines();
        }
        // The wait can also end by running out of steps, and this tells a failed setup apart from
        // a failed check.
        Assert.True(Engine.Tags.Count(MatrixGrid.TeamBName) > 0, "the battle did not come up");
        return WreckYard.Instance ?? throw new InvalidOperationException("the battle scene has no wreck yard");
    }

    [Theory]
    [InlineData("Rifleman")]
    [InlineData("Scout")]
    [InlineData("Walker")]
    public void A_fallen_unit_leaves_a_body_that_falls_over_lies_a_few_seconds_then_sinks_away_to_the_pool(string kind)
    {
        // Three red units are fielded so that two remain after the first death and one of them can
        // fall later into the pooled body.
        WreckYard yard = Battle(["Rifleman:2"], [$"{kind}:3"]);
        SceneObject victim = Engine.Tags.View(MatrixGrid.TeamBName)[0];
        Vector3 at = victim.Transform.Position;
        // Counted before the kill, while the victim's renderers are still there. Unlit and
        // transparent ones are left out because the body is expected to have only the solid, lit
        // parts.
        int parts = victim.GetComponentsInChildren<MeshRenderer>().Count(r => r.IsActiveAndEnabled && !r.Material.Unlit && !r.Material.IsTransparent);

        Kill(victim);
        Step();

        Assert.True(victim.IsDestroyed);
        Assert.Equal(2, Engine.Tags.Count(MatrixGrid.TeamBName));
        Wreck body = Assert.Single(yard.Bodies);
        // The yard lists bodies and wrecks apart, so a fallen soldier must not turn up in Live.
        Assert.Empty(yard.Live);
        Assert.Equal(SceneObject.Untagged, body.Object.Tag);
        Assert.Null(body.Object.GetComponentInChildren<UnitBehaviour>());
        Assert.Empty(body.Object.GetComponentsInChildren<Collider>());
        Assert.Empty(body.Object.GetComponentsInChildren<Rigidbody>());
        Assert.Equal(parts, body.Parts.Count());
        // Height is set to zero on both sides, so only the place on the ground is compared.
        Assert.True(Vector3.Distance(new Vector3(at.X, 0, at.Z), new Vector3(body.Transform.Position.X, 0, body.Transform.Position.Z)) < 0.01f);
        float standing = Top(body);
        Assert.True(standing > 1.3f, $"the body should start upright, its top at {standing}");

        RunFor(0.6);
        float lying = Top(body);
        Assert.True(lying < 0.9f, $"the body should lie on the ground, its top at {lying}");
        Assert.True(lying > 0.1f, $"the body should lie on the ground, not in it: its top at {lying}");

        // This makes about 5.1 s since the death: the body must still be there, its top unchanged
        // to three decimals. At about 6.6 s it must have sunk by more than 0.3, and at about 7.2 s
        // it must be back in the pool.
        RunFor(4.5);
        Assert.True(body.Object.ActiveSelf);
        Assert.Equal(lying, Top(body), 3);

        RunFor(1.5);
        Assert.True(Top(body) < lying - 0.3f, "the body should be sinking away");
        RunFor(0.6);
        Assert.False(body.Object.ActiveSelf);
        Assert.False(body.GetComponent<ObjectPool>()!.Active);
        Assert.Empty(yard.Bodies);

        // The next to fall takes the same body from the pool, upright again.
        SceneObject next = Engine.Tags.View(MatrixGrid.TeamBName)[0];
        Kill(next);
        Step();
        // The same instance proves reuse, and the height check below proves that the fallen pose
        // was undone.
        Assert.Same(body, Assert.Single(yard.Bodies));
        Assert.True(Top(body) > 1.3f);
        Assert.DoesNotContain(context!.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void No_more_bodies_lie_than_the_cap_and_the_oldest_goes_first()
    {
        WreckYard yard = Battle(["Rifleman:2"], ["Walker:7"]);
        yard.BodyCap = 3;
        var places = new List<Vector3>();
        // ToList fixes the six victims before the first dies, so the loop does not depend on a tag
        // view that shrinks with each kill.
        foreach (SceneObject zombie in Engine.Tags.View(MatrixGrid.TeamBName).Take(6).ToList())
        {
            places.Add(zombie.Transform.Position);
            Kill(zombie);
            Step();
            Assert.True(yard.Bodies.Count <= 3);
        }

        // With a cap of 3 and six deaths, places 0 to 2 have been pushed out and 3 to 5 remain,
        // listed in the order they fell.
        Assert.Equal(places.Skip(3).Select(Ground), yard.Bodies.Select(b => Ground(b.Transform.Position)));
        // Inactive wrecks are counted too, so three in all means the later deaths reused pooled
        // bodies instead of adding new ones.
        Assert.Equal(3, Engine.FindAll<Wreck>(includeInactive: true).Count);
        Assert.Empty(yard.Live);
    }

    /// <summary>
    /// Drops the height and rounds to two decimals, so tiny differences in position do not break
    /// the list comparison.
    /// </summary>
    private static Vector2 Ground(Vector3 p) => new(MathF.Round(p.X, 2), MathF.Round(p.Z, 2));

    [Fact]
    public void A_land_battle_is_fought_the_same_with_bodies_as_without_them()
    {
        string[] blue = ["Rifleman:10", "Scout:6", "Machine Gunner:4"];
        string[] red = ["Walker:16", "Raider:4"];
        (string? plainEnd, double plainSeconds, List<string> plainTrace, int none) = FightToTheEnd(0, blue, red);
        (string? end, double seconds, List<string> trace, int most) = FightToTheEnd(WreckYard.StandardCap, blue, red);

        Assert.NotNull(plainEnd);
        Assert.Equal(0, none);
        // Without a fair number of bodies lying at once, equal traces would say little about their
        // effect.
        Assert.True(most >= 5, $"only {most} bodies lay at once");
        Assert.Equal(plainEnd, end);
        // Compared exactly, without a tolerance, since both runs advance by the same fixed steps.
        Assert.Equal(plainSeconds, seconds);
        Assert.True(plainTrace.Count > 10, $"only {plainTrace.Count} trace lines");
        Assert.Equal(plainTrace.Count, trace.Count);
        for (int i = 0; i < plainTrace.Count; i++)
        {
            Assert.True(plainTrace[i] == trace[i], $"trace line {i}:\n  without bodies {plainTrace[i]}\n  with bodies    {trace[i]}");
        }
    }

    private (string? Outcome, double Seconds, List<string> Trace, int MostBodies) FightToTheEnd(int cap, string[] blue, string[] red)
    {
        // The test fights twice, and Dispose only reaches the last context, so the earlier one is
        // released here.
        context?.Dispose();
        context = new GameTestContext(withScenes: true);
        return TracedBattle.Fight(context, cap, naval: false, blue, red, yard => yard.Bodies.Count);
    }
}

/*
 * Destroys ships and a hand-built tank on the battle scene and follows their wrecks through the
 * wreck yard's Live list until they return to the pool. Battle brings the scene up with the units'
 * routines stopped, Kill and Step then cause a single death, and RunFor moves on to the next stage
 * of the wreck. FightToTheEnd instead lets whole fleets fight, once with a cap of zero and once
 * with wrecks, to compare the traces. The default cap is static and outlives a test, so Dispose
 * puts the standard value back.
 */
using System.Numerics;
using Battlegrid.Engine;
using Xunit;
using static Battlegrid.Game.Tests.BattleTestTools;

namespace Battlegrid.Game.Tests.Arena;

/// <summary>
/// What destroyed vehicles and ships leave on the game's own battle scene: a ship's wreck rolls
/// over, sinks below the water and goes back to the pool; a vehicle's smokes, throws debris that
/// settles, and goes; no more than the yard's cap stand at once; and the battle itself is fought
/// exactly as if the units had just vanished.
/// </summary>
public sealed class WreckTests : IDisposable
{
    private const string VehicleWreck = "Arena/VehicleWreck";

    private GameTestContext? context;

    public void Dispose()
    {
        // Tests here lower this static value, and without the reset the next test would start with
        // their cap.
        WreckYard.CapByDefault = WreckYard.StandardCap;
        context?.Dispose();
        GameStartup.ResetProcessState();
    }

    private GameEngine Engine => context!.Engine;

    /// <summary>The battle scene with both armies standing still, so the test decides who dies.</summary>
    private WreckYard Battle(bool naval, string[] blue, string[] red, int cap = WreckYard.StandardCap)
    {
        context = new GameTestContext(withScenes: true);
        // Set before the scene is loaded, so that the yard which comes up with the scene starts
        // with this cap.
        WreckYard.CapByDefault = cap;
        GameStartup.InitializeGame(Engine);
        BattleSimulation.PrepareArmies(Engine, new SimulationSettings
        {
            Naval = naval,
            Blue = blue.Select(Order).ToList(),
            Red = red.Select(Order).ToList(),
        });
        Engine.Scenes.Load(nameof(Scenes.GamePlay));
        // Gives the scene up to 60 steps, one second of game time, to field the red side.
        for (int i = 0; i < 60 && Engine.Tags.Count(MatrixGrid.TeamBName) == 0; i++)
        {
            Step();
        }
        // The units have to exist before they can be stopped, hence after the wait.
        foreach (UnitBehaviour unit in Engine.FindAll<UnitBehaviour>())
        {
            unit.StopAllRoutines();
        }
        Assert.True(Engine.Tags.Count(MatrixGrid.TeamBName) > 0, "the battle did not come up");
        // Fails with a clear message instead of handing the test a null yard.
        return WreckYard.Instance ?? throw new InvalidOperationException("the battle scene has no wreck yard");
    }

    private void Step() => Engine.Step(1f / 60f);

    private void RunFor(double seconds) => context!.RunFor(seconds);

    [Theory]
    [InlineData("Patrol Boat")]
    [InlineData("Battleship")]
    public void A_sunk_ship_leaves_its_wreck_which_rolls_over_goes_under_the_water_and_back_to_the_pool(string ship)
    {
        WreckYard yard = Battle(naval: true, [$"{ship}:2"], [$"{ship}:3"]);
        SceneObject victim = Engine.Tags.View(MatrixGrid.TeamBName)[0];
        Vector3 at = victim.Transform.Position;
        // The part count, the place and the hull colour are noted before the kill, because the
        // ship is destroyed by the time they are compared.
        int parts = victim.GetComponentsInChildren<MeshRenderer>().Count(r => !r.Material.Unlit);
        Color hull = victim.GetComponentsInChildren<MeshRenderer>()[0].EffectiveColor;

        Kill(victim);
        Step();

        // The unit is gone from the battle at once; what stays is a wreck without tag or behaviour.
        Assert.True(victim.IsDestroyed);
        Assert.Equal(2, Engine.Tags.Count(MatrixGrid.TeamBName));
        Wreck wreck = Assert.Single(yard.Live);
        Assert.Equal(SceneObject.Untagged, wreck.Object.Tag);
        Assert.Null(wreck.Object.GetComponentInChildren<UnitBehaviour>());
        Assert.Empty(wreck.Object.GetComponentsInChildren<Collider>());
        // The wreck must take over the ship's exact position, height included, since later checks
        // measure the sinking from there.
        Assert.Equal(at, wreck.Transform.Position);
        Assert.Equal(parts, wreck.Parts.Count());
        Color burnt = wreck.Parts.First().EffectiveColor;
        // All three channels must be lower, so a mere change of hue does not pass for burning.
        Assert.True(burnt.R < hull.R && burnt.G < hull.G && burnt.B < hull.B, $"the wreck's hull {burnt} should be darker than the ship's {hull}");
        Sink sink = wreck.GetComponent<Sink>()!;

        // After 2 s the wreck is already rolling, but its height must still be exactly the ship's:
        // the roll comes before the sinking.
        RunFor(2.0);
        Assert.True(sink.ReachPoint);
        Assert.False(Sink.SameRotation(wreck.Transform.Rotation, Quaternion.Identity), "the wreck should be rolling over");
        Assert.Equal(at.Y, wreck.Transform.Position.Y);

        // At 10 s the roll must have reached its final tilt and the wreck must be more than 5
        // units down.
        RunFor(8.0);
        Assert.True(sink.StartSink);
        Assert.True(Sink.SameRotation(wreck.Transform.Rotation, Sink.FinalTilt));
        Assert.True(wreck.Transform.Position.Y < at.Y - 5f, $"the wreck should be going down, at {wreck.Transform.Position}");

        // At 14.8 s even the highest part is under water while the object is still active, so the
        // wreck never vanishes in plain sight.
        RunFor(4.8);
        Assert.True(Top(wreck) < 0f, $"every part should be below the water line, the highest at {Top(wreck)}");
        Assert.True(wreck.Object.ActiveSelf);

        // At 15.2 s it is inactive but not destroyed, which is what lets the next ship use it
        // again.
        RunFor(0.4);
        ObjectPool pooled = wreck.GetComponent<ObjectPool>()!;
        Assert.False(wreck.Object.ActiveSelf);
        Assert.False(pooled.Active);
        Assert.False(wreck.IsDestroyed);
        Assert.Empty(yard.Live);

        // The next ship to go down takes the same wreck from the pool and sinks from the start again.
        SceneObject next = Engine.Tags.View(MatrixGrid.TeamBName)[0];
        Vector3 nextAt = next.Transform.Position;
        Kill(next);
        Step();
        Assert.Same(wreck, Assert.Single(yard.Live));
        Assert.Equal(nextAt, wreck.Transform.Position);
        // StartSink was true at the end of the first sinking, so finding it false shows that the
        // state was reset on reuse.
        Assert.True(sink.ReachPoint && !sink.StartSink);
        // The same 2 + 8 + 4.8 + 0.4 s as the first time, so a reused wreck must keep to the same
        // timetable.
        RunFor(15.2);
        Assert.False(wreck.Object.ActiveSelf);
        Assert.DoesNotContain(context!.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_destroyed_vehicle_leaves_a_smoking_wreck_whose_debris_settles_on_the_ground_before_it_goes()
    {
        // The soldiers and zombies are there only because Battle requires a red army to come up;
        // the tank is added by the test.
        WreckYard yard = Battle(naval: false, ["Rifleman:2"], ["Walker:2"]);
        SceneObject vehicle = Vehicle(new Vector3(8, 0, 0));

        Kill(vehicle);
        Step();

        Assert.True(vehicle.IsDestroyed);
        Wreck wreck = Assert.Single(yard.Live);
        Assert.Equal(3, wreck.Parts.Count());
        // The tank's paint #6B7A4A has a green value of 122, so a part still in that colour would
        // fail the limit of 100.
        Assert.All(wreck.Parts, p => Assert.True(p.EffectiveColor.G < 100, $"a wreck part in {p.EffectiveColor} is not burnt"));
        ParticleEmitter smoke = wreck.Smoke!.Object.GetComponent<ParticleEmitter>()!;
        Assert.True(smoke.IsEmitting);
        SceneObject[] debris = wreck.GetComponent<VehicleDead>()!.Bodies;
        Assert.NotEmpty(debris);
        // The pieces have to be under physics now; once they settle, both the body and the
        // collider are expected to be switched off.
        Assert.All(debris, d => Assert.True(d.GetComponent<Rigidbody>()!.IsActiveAndEnabled));
        Assert.All(debris, d => Assert.Equal(WeaponSystem.DebrisLayer, d.GetComponent<BoxCollider>()!.Layer));

        RunFor(0.3);
        // The tank's turret is centred at 1.3 and is 0.6 high, so it ends at 1.6; a piece above
        // that must have been thrown up.
        Assert.Contains(debris, d => d.Transform.Position.Y > 1.6f);

        // About 7.3 s after the death the smoke has stopped and each piece lies near the ground,
        // within 12 units of where the tank stood.
        RunFor(7.0);
        Assert.False(smoke.IsEmitting);
        foreach (SceneObject piece in debris)
        {
            Vector3 p = piece.Transform.Position;
            Assert.False(piece.GetComponent<Rigidbody>()!.IsActiveAndEnabled, $"{piece.Name} should have settled");
            Assert.False(piece.GetComponent<BoxCollider>()!.IsActiveAndEnabled);
            Assert.True(p.Y > -0.2f && p.Y < 1.5f, $"{piece.Name} should lie on the ground, at {p}");
            Assert.True(Vector3.Distance(new Vector3(p.X, 0, p.Z), new Vector3(8, 0, 0)) < 12f, $"{piece.Name} flew off to {p}");
        }
        Vector3 settled = debris[0].Transform.Position;
        // Exact equality over a further second shows that a settled piece does not creep.
        RunFor(1.0);
        Assert.Equal(settled, debris[0].Transform.Position);

        // At about 11.3 s the wreck is partly in the ground but still active, and 0.8 s later it
        // must be back in the pool.
        RunFor(3.0);
        Assert.True(wreck.Transform.Position.Y < -0.5f, "the wreck should be sinking into the ground");
        Assert.True(wreck.Object.ActiveSelf);
        RunFor(0.8);
        Assert.False(wreck.Object.ActiveSelf);
        Assert.False(wreck.GetComponent<ObjectPool>()!.Active);
        Assert.Empty(yard.Live);

        // Taken again, the wreck throws its debris again.
        SceneObject second = Vehicle(new Vector3(-8, 0, 4));
        Kill(second);
        Step();
        Assert.Same(wreck, Assert.Single(yard.Live));
        Assert.All(debris, d => Assert.True(d.GetComponent<Rigidbody>()!.IsActiveAndEnabled));
        RunFor(0.3);
        // Pieces must be within 6 units of x = -8. One still at the first tank's x = 8 would be 16
        // away and fail.
        Assert.Contains(debris, d => d.Transform.Position.Y > 1.6f && MathF.Abs(d.Transform.Position.X + 8f) < 6f);
        Assert.DoesNotContain(context!.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>A small armoured vehicle: hull, turret and barrel, hit points and the wreck it leaves.</summary>
    private SceneObject Vehicle(Vector3 at)
    {
        // The return is inside the using block, so the parts and components are all in place
        // before the creation scope ends.
        using (Engine.BeginCreation())
        {
            SceneObject vehicle = Engine.CreateObject("Test tank", at, Quaternion.Identity);
            foreach ((string name, Vector3 position, Vector3 size) in new[]
            {
                ("Hull", new Vector3(0, 0.5f, 0), new Vector3(2.2f, 1f, 3.4f)),
                ("Turret", new Vector3(0, 1.3f, -0.2f), new Vector3(1.4f, 0.6f, 1.6f)),
                ("Barrel", new Vector3(0, 1.35f, 1.4f), new Vector3(0.2f, 0.2f, 1.8f)),
            })
            {
                SceneObject part = Engine.CreateObject(name, vehicle.Transform);
                part.Transform.LocalPosition = position;
                part.Transform.LocalScale = size;
                part.AddComponent<MeshRenderer>().Color = Color.FromHex("#6B7A4A");
            }
            // Names the template of the wreck that is left behind; without it the tank would have
            // nothing to hand to the yard.
            vehicle.AddComponent<Wreckage>().Wreck = Engine.Resources.LoadTemplate(VehicleWreck);
            vehicle.AddComponent<DamageManager>().HP = 50;
            return vehicle;
        }
    }

    [Fact]
    public void No_more_wrecks_stand_than_the_cap_and_the_oldest_goes_first()
    {
        WreckYard yard = Battle(naval: true, ["Patrol Boat:2"], ["Patrol Boat:7"]);
        // Lowered on the running yard, unlike the cap passed to Battle, which sets the default
        // before the scene loads.
        yard.Cap = 3;
        var places = new List<Vector3>();
        // The list is copied first, because each kill takes a ship out of the tagged units.
        foreach (SceneObject ship in Engine.Tags.View(MatrixGrid.TeamBName).Take(6).ToList())
        {
            places.Add(ship.Transform.Position);
            Kill(ship);
            Step();
            Assert.True(yard.Live.Count <= 3);
        }

        // Six ships go down under a cap of 3, so the wrecks of the first three are gone and the
        // rest stand in the order they sank.
        Assert.Equal(places.Skip(3), yard.Live.Select(w => w.Transform.Position));
        // Counting inactive ones too shows that the wrecks pushed out were used again rather than
        // added to.
        Assert.Equal(3, Engine.FindAll<Wreck>(includeInactive: true).Count);
        Assert.Equal(1, Engine.Tags.Count(MatrixGrid.TeamBName));
    }

    /// <summary>
    /// The small cap makes wrecks give way to new ones during the battle, so that path too must
    /// leave the fight unchanged.
    /// </summary>
    [Theory]
    [InlineData(WreckYard.StandardCap)]
    [InlineData(2)]
    public void A_battle_is_fought_the_same_with_wrecks_as_without_them(int cap)
    {
        string[] blue = ["Gunboat:6", "Patrol Boat:6", "Corvette:2"];
        string[] red = ["Missile Boat:6", "Frigate:2", "Patrol Boat:4"];
        (string? plainEnd, double plainSeconds, List<string> plainTrace, int noWrecks) = FightToTheEnd(0, blue, red);
        (string? wreckedEnd, double wreckedSeconds, List<string> wreckedTrace, int wrecks) = FightToTheEnd(cap, blue, red);

        Assert.NotNull(plainEnd);
        Assert.Equal(0, noWrecks);
        // Requires at least two wrecks at once when the cap allows it: with a cap of 2, two wrecks
        // give 2 = 2, while a single one gives 2 against 1 and fails.
        Assert.Equal(Math.Min(cap, 2), Math.Min(wrecks, 2));
        Assert.True(wrecks <= cap);
        Assert.Equal(plainEnd, wreckedEnd);
        // The end time must match to the last bit, so even one step of difference fails.
        Assert.Equal(plainSeconds, wreckedSeconds);
        Assert.True(plainTrace.Count > 20, $"only {plainTrace.Count} trace lines");
        Assert.Equal(plainTrace.Count, wreckedTrace.Count);
        // Going line by line makes the message show the first point where the two battles part.
        for (int i = 0; i < plainTrace.Count; i++)
        {
            Assert.True(plainTrace[i] == wreckedTrace[i], $"trace line {i}:\n  without wrecks {plainTrace[i]}\n  with wrecks    {wreckedTrace[i]}");
        }
    }

    private (string? Outcome, double Seconds, List<string> Trace, int MostWrecks) FightToTheEnd(int cap, string[] blue, string[] red)
    {
        // Called twice in one test, so the first battle's context is released before the second
        // takes its place.
        context?.Dispose();
        context = new GameTestContext(withScenes: true);
        return TracedBattle.Fight(context, cap, naval: true, blue, red, yard => yard.Live.Count);
    }

    [Fact]
    public void A_cap_of_nought_leaves_no_wrecks()
    {
        // The cap is zero before the yard comes up, so the yard has no chance to make a wreck
        // earlier.
        WreckYard yard = Battle(naval: true, ["Patrol Boat:1"], ["Patrol Boat:2"], cap: 0);

        Kill(Engine.Tags.View(MatrixGrid.TeamBName)[0]);
        Step();

        Assert.Empty(yard.Live);
        // Includes inactive objects, so a wreck made and sent straight to the pool would also be
        // caught.
        Assert.Empty(Engine.FindAll<Wreck>(includeInactive: true));
    }
}

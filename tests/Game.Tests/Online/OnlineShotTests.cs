/*
 * Checks how one player's shots appear on the other player's device. BattlePeers runs two engines,
 * A and B, each with a session (SA and SB); a unit lives on its owner's engine and has a copy on
 * the other, found through the other session. The battle tests start both sides, step the pair and
 * compare the owner's state with the copy's. The last test leaves the network out and drives
 * ShotTracer on a single engine.
 */
using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Online;

/// <summary>The other player's firing, seen on this device: turrets that turn, flashes, rounds that fly and hurt nothing.</summary>
public sealed class OnlineShotTests
{
    private const string Rifleman = "Database/Infantry/0/Prefab/Rifleman";
    private const string PatrolBoat = "Database/Vehicles/0/Prefab/Patrol Boat";

    /// <summary>What one round of the patrol boat's deck gun takes ("Weapons/Bullets/DeckGunRound").</summary>
    private const int DeckGunRoundDamage = 12;

    /// <summary>
    /// The index is split into i / 4 and i % 4, so no two units get the same pair: unit 3 gets 0
    /// and 3, unit 4 gets 1 and 0.
    /// </summary>
    private static List<CellProperties> Units(GameEngine engine, string template, int count) =>
        Enumerable.Range(0, count).Select(i => BattlePeers.Unit(engine, template, i / 4, i % 4)).ToList();

    /// <summary>
    /// Stops the units' own routines and agents, so that the turret's angle and the single shot
    /// come from the test alone. A unit may have no agent.
    /// </summary>
    private static void Freeze(GameEngine engine)
    {
        foreach (UnitBehaviour unit in BattlePeers.Units(engine))
        {
            unit.StopAllRoutines();
            unit.Agent?.Stop();
        }
    }

    /// <summary>
    /// The angle between two rotations is twice the arc cosine of their dot product: a dot of
    /// 0.7071 gives 45 * 2 = 90 degrees. Abs is needed because q and -q are the same rotation, and
    /// the clamp keeps a dot rounded to just above 1 from giving NaN.
    /// </summary>
    private static float Degrees(Quaternion a, Quaternion b) =>
        MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * 2f * 180f / MathF.PI;

    [Fact]
    public void A_ships_shot_turns_the_copys_turret_flashes_its_muzzle_and_flies_a_round_there_that_hurts_nothing()
    {
        using var peers = new BattlePeers(naval: true);
        peers.StartBattle(e => Units(e, PatrolBoat, 1), e => Units(e, PatrolBoat, 1));
        peers.RunFor(1);
        Freeze(peers.A.Engine);
        Freeze(peers.B.Engine);
        var alices = (VehicleAI)BattlePeers.Units(peers.A.Engine).Single(u => !u.IsRemoteCopy);
        UnitBehaviour bobs = BattlePeers.Units(peers.B.Engine).Single(u => !u.IsRemoteCopy);
        // The lookups cross over: Alice's ship is sought in Bob's session and Bob's ship in
        // Alice's, because a copy lives on the other device.
        var copy = (VehicleAI)BattlePeers.CopyOf(peers.SB, alices);
        UnitBehaviour bobsCopy = BattlePeers.CopyOf(peers.SA, bobs);
        int bobsHp = bobs.GetComponent<DamageManager>()!.HP;
        int alicesHp = alices.GetComponent<DamageManager>()!.HP;

        // Alice's turret turns to Bob's ship, away from where it stood.
        Transform turret = alices.Turret!;
        Vector3 aim = bobsCopy.Transform.Position + new Vector3(0, alices.LookOffset, 0);
        turret.Rotation = MathUtil.LookRotation(Vector3.Normalize(aim - turret.Position), Vector3.UnitY);
        // Without this gap the check after the run could pass with nothing sent, because the two
        // turrets would already agree.
        Assert.True(Degrees(turret.Rotation, copy.Turret!.Rotation) > 5f, "the test turns the turret somewhere new");
        peers.Run(6);
        Assert.True(Degrees(turret.Rotation, copy.Turret.Rotation) < 1f, $"the copy's turret is {Degrees(turret.Rotation, copy.Turret.Rotation):0.0} degrees off the owner's");

        // One shot, straight at Bob's ship.
        alices.Target = bobsCopy.Transform;
        // With no spread the round follows the barrel, which both the hit and the direction check
        // below rely on.
        alices.Weapon!.Spread = 0;
        // The pool is static and both engines run in this process, so it must point at Alice's
        // engine before she shoots.
        WeaponSystem.Pool = peers.A.Engine.FindFirst<ObjectPoolManager>();
        alices.Weapon.Shoot();
        Assert.NotNull(peers.A.Engine.FindByName("DeckGunRound(Clone)"));
        // Neither engine has been stepped since the shot, so Bob's device cannot know of it yet.
        Assert.Null(peers.B.Engine.FindByName("DeckGunRound(Clone)"));
        Assert.Equal(29, alices.Weapon.Ammo);
        // The wait ends on the first frame that has the round, so the position read below is still
        // close to the barrel.
        peers.RunUntil(() => peers.B.Engine.FindByName("DeckGunRound(Clone)") is not null, "Alice's round flying on Bob's screen", maxFrames: 20);
        Assert.True(copy.Muzzle[0].ActiveSelf, "the copy's muzzle flashes");
        Vector3 start = peers.B.Engine.FindByName("DeckGunRound(Clone)")!.Transform.Position;
        // It left the copy's barrel a frame ago, on its way to Bob's ship.
        Assert.True(Vector3.Distance(start, copy.Turret.Position) < 10f, $"the round is at {start}, the copy's turret at {copy.Turret.Position}");
        // A dot product of 0.98 allows about 11 degrees between the two directions.
        Assert.True(Vector3.Dot(Vector3.Normalize(start - copy.Turret.Position), Vector3.Normalize(bobs.Transform.Position - copy.Turret.Position)) > 0.98f, "the round flies towards Bob's ship");

        // Time for both rounds to land. Had the shown round hurt as well, Bob's ship would have
        // lost 24 hit points instead of 12.
        peers.RunFor(2);
        // Only Alice's own round counted, through her device's hit call: the round on Bob's screen hurt nothing.
        Assert.Equal(bobsHp - DeckGunRoundDamage, bobs.GetComponent<DamageManager>()!.HP);
        Assert.Equal(alicesHp, alices.GetComponent<DamageManager>()!.HP);
        Assert.Null(peers.B.Engine.FindByName("DeckGunRound(Clone)"));
        Assert.Empty(peers.B.Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Text));
    }

    [Fact]
    public void In_a_fight_each_device_sees_the_others_riflemen_fire_no_more_often_than_they_did()
    {
        using var peers = new BattlePeers();
        peers.StartBattle(e => Units(e, Rifleman, 3), e => Units(e, Rifleman, 3));
        // Shots fired by the owners, by ViewId. One dictionary serves both engines, so the ids
        // must differ between the two players' units.
        var fired = new Dictionary<int, int>();
        foreach (GameEngine engine in new[] { peers.A.Engine, peers.B.Engine })
        {
            foreach (UnitBehaviour unit in BattlePeers.Units(engine).Where(u => !u.IsRemoteCopy))
            {
                int id = unit.ViewId;
                fired[id] = 0;
                unit.Weapon!.ShotFired += (_, _) => fired[id]++;
            }
        }

        peers.RunUntil(() => fired.Values.Sum() >= 6, "a few shots on both sides", maxFrames: 60 * 30);
        // The last shots need a few frames to reach the other device. Shots fired meanwhile are
        // counted too, so fewer may be shown than fired, but not more.
        peers.Run(10);

        // Pairs the engine that owns the units with the other player's session, where their copies
        // are found.
        foreach ((NetworkSession other, GameEngine own) in new[] { (peers.SB, peers.A.Engine), (peers.SA, peers.B.Engine) })
        {
            int shown = 0, shot = 0;
            foreach (UnitBehaviour unit in BattlePeers.Units(own).Where(u => !u.IsRemoteCopy))
            {
                shot += fired[unit.ViewId];
                // A copy that is gone or has no ShotEcho counts as zero shown instead of ending
                // the test with an exception.
                shown += other.Find(unit.ViewId)?.Object.GetComponent<ShotEcho>()?.ShotsShown ?? 0;
            }
            Assert.True(shown <= shot, $"{shown} shots shown for {shot} fired");
            // The six shots may have come from one side only, so a side that did not fire has
            // nothing to show.
            if (shot > 0)
            {
                Assert.True(shown > 0, $"none of {shot} shots was shown on the other device");
            }
        }
        Assert.True(fired.Values.Sum() > 0);
        Assert.Empty(peers.A.Log.Entries.Concat(peers.B.Log.Entries).Where(e => e.Level >= LogLevel.Warning).Select(e => e.Text));
    }

    [Fact]
    public void A_stream_without_the_shots_is_still_read_whole_by_the_copy()
    {
        using var peers = new BattlePeers();
        peers.StartBattle(e => Units(e, Rifleman, 1), e => Units(e, Rifleman, 1));
        UnitBehaviour mine = BattlePeers.Units(peers.A.Engine).Single(u => !u.IsRemoteCopy);
        UnitBehaviour copy = BattlePeers.CopyOf(peers.SB, mine);
        // The owner writes the unit's values and its hit points only, as a unit without the echo does.
        mine.GetComponent<ShotEcho>()!.Enabled = false;
        mine.GetComponent<DamageManager>()!.HP = 77;

        peers.RunFor(3);

        // The copy's own ShotEcho is left as it was, so its side reads a stream shorter than its
        // components could fill. Hit points and position must still arrive, with no warning
        // logged.
        Assert.Equal(77, copy.GetComponent<DamageManager>()!.HP);
        Assert.True(Vector3.Distance(mine.Transform.Position, copy.Transform.Position) < 1f);
        Assert.Empty(peers.B.Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Text));
    }

    [Fact]
    public void Shown_rounds_in_the_air_are_capped_and_each_is_gone_once_it_lands()
    {
        using var context = new GameTestContext();
        GameEngine engine = context.Engine;
        // Asks for 40 rounds more than the cap without a step in between, so none can land and
        // free a place. Fly returns null for the surplus.
        int made = Enumerable.Range(0, ShotTracer.MaxInFlight + 40).Count(_ => ShotTracer.Fly(engine, null, Vector3.Zero, new Vector3(0, 0, 10)) is not null);

        Assert.Equal(ShotTracer.MaxInFlight, made);
        // Thirty steps of 1/60 second make half a second, in which a flight of 10 units has to
        // end.
        for (int i = 0; i < 30; i++)
        {
            engine.Step(1f / 60f);
        }
        Assert.Empty(engine.FindAll<ShotTracer>());
        Assert.Equal(0, engine.GetSystem<ShotTracer.InFlight>().Count);
        // A landed round must give its place back, or the cap would stay full and this call would
        // return null.
        Assert.NotNull(ShotTracer.Fly(engine, null, Vector3.Zero, new Vector3(0, 0, 10)));
    }
}

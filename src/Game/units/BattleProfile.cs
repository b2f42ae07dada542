using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The battle's own sections of the engine's profile: the behaviours' search for the nearest
/// enemy (measured inside the engine's "routines") and the weapons' shots and projectile flight
/// (inside "routines" and "physics hooks"; sweeping and hits are part of "physics").
/// </summary>
public static class BattleProfile
{
    public const string TargetSearch = "target search";
    public const string Weapons = "weapons";

    /// <summary>Time of the behaviours themselves: the component hooks and routines less the searches and weapons measured inside them.</summary>
    public static double BehaviourSeconds(EngineProfile profile) =>
        profile.Seconds(EngineProfile.FrameHooks) + profile.Seconds(EngineProfile.Routines) + profile.Seconds(EngineProfile.Calls)
        + profile.Seconds(EngineProfile.AfterFrame) + profile.Seconds(EngineProfile.PhysicsHooks)
        - profile.Seconds(TargetSearch) - profile.Seconds(Weapons);
}

using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The rule of the game's singletons that keep the first one: the first live one is kept, and a
/// later copy removes its scene object. One that was destroyed (or is about to be) or belongs to an
/// engine that has ended no longer counts, so the next copy takes its place.
/// </summary>
public static class FirstLiveOne
{
    /// <summary>
    /// Stores <paramref name="candidate"/> in <paramref name="slot"/> and returns true, unless the slot
    /// holds another one still alive in the candidate's engine: then the candidate's object is
    /// destroyed, the slot keeps the first one and the answer is false.
    /// </summary>
    public static bool Keep<T>(ref T? slot, T candidate) where T : Behaviour
    {
        if (GivesWay(candidate, slot))
        {
            candidate.Object.Destroy();
            return false;
        }
        slot = candidate;
        return true;
    }

    /// <summary>True when <paramref name="kept"/> is another one still alive in the same engine as <paramref name="candidate"/>.</summary>
    public static bool GivesWay(Behaviour candidate, Behaviour? kept) =>
        kept is not null && kept != candidate && !kept.IsDestroyed && !kept.Object.IsDestroyPending && kept.Engine == candidate.Engine;
}

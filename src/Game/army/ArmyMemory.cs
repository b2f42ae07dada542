using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The last army the player sent into battle from each kind of board (as army file entries), so
/// that Retry and Next level open the board with it again, as far as the board's rules allow.
/// </summary>
public sealed class ArmyMemory : IGameSystem<ArmyMemory>
{
    private readonly Dictionary<string, (IReadOnlyList<ArmyFileEntry> Units, IReadOnlyList<ArmyFileEntry>? TeamB)> last = new(StringComparer.Ordinal);

    public static ArmyMemory Create(GameEngine engine) => new();

    /// <summary>Set by Retry and Next level: the next board to open places the last army of its kind.</summary>
    public bool RestoreOnNextBoard { get; set; }

    internal void Remember(string kind, IReadOnlyList<ArmyFileEntry> units, IReadOnlyList<ArmyFileEntry>? teamB) => last[kind] = (units, teamB);

    /// <summary>The army to place on a board of this kind that is opening, when Retry or Next level asked for it; the request is used up either way.</summary>
    internal (IReadOnlyList<ArmyFileEntry> Units, IReadOnlyList<ArmyFileEntry>? TeamB)? TakeRestore(string kind)
    {
        bool asked = RestoreOnNextBoard;
        RestoreOnNextBoard = false;
        return asked && last.TryGetValue(kind, out var army) ? army : null;
    }
}

using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// One entry of a catalogue document, read and with its assets loaded, before it becomes its family's record.
/// <paramref name="Entry"/> says where it is written ("Catalogue 'Database/Soldiers', entry 2 ("Sniper")");
/// <paramref name="Unfit"/> says why it cannot be placed (its unit template is missing or does not load), or is null.
/// </summary>
internal sealed record CatalogueUnit(int Index, string IndexText, string Name, Sprite? Icon, int Price, int XP, Template? Prefab, Rank RequiredRank, string Entry = "", string? Unfit = null);

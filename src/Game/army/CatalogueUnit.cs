using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>One entry of a catalogue document, read and with its assets loaded, before it becomes its family's record.</summary>
internal sealed record CatalogueUnit(int Index, string IndexText, string Name, Sprite? Icon, int Price, int XP, Template? Prefab, Rank RequiredRank);

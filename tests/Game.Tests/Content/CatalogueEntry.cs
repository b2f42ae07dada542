namespace Battlegrid.Game.Tests.Content;

/// <summary>One unit of a shipped catalogue, with its index both as written and as a number.</summary>
internal sealed record CatalogueEntry(string IndexText, int Index, string Name, int Price, int Xp, Rank Rank);

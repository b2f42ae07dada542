namespace Battlegrid.Game;

/// <summary>One unit of an army file: a catalogue name and the cell it stands on (row 0 is the front).</summary>
internal sealed record ArmyFileEntry(int Index, string Name, int Row, int Column);

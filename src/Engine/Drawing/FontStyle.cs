namespace Battlegrid.Engine;

/// <summary>The two faces of the game's font.</summary>
public enum FontStyle
{
    Regular = 0,
    Bold = 1,
}

namespace Battlegrid.Engine;

/// <summary>The two faces of the interface's font.</summary>
public enum FontStyle
{
    Regular = 0,
    Bold = 1,
}

namespace Battlegrid.Engine;

/// <summary>Where a layout puts its block of children inside its padded area.</summary>
public enum UiAlign
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

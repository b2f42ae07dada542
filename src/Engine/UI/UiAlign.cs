namespace Battlegrid.Engine;

/// <summary>Where something sits in a rectangle: a text in its rectangle, or a layout's block of children in its padded area.</summary>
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

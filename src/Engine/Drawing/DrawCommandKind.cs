namespace Battlegrid.Engine;

/// <summary>What one interface drawing command does.</summary>
public enum DrawCommandKind
{
    FillRect,
    StrokeRect,
    Image,
    Text,
    PushClip,
    PopClip,
}

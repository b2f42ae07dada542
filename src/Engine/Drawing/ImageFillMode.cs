namespace Battlegrid.Engine;

/// <summary>How an image's fill amount cuts it: not at all, from the left edge, or as a clockwise sweep from the top.</summary>
public enum ImageFillMode
{
    None = 0,
    Horizontal = 1,
    Radial = 2,
}

namespace Battlegrid.EndToEnd;

/// <summary>One widget as the game's interface map lists it, in window pixels.</summary>
public sealed record UiWidget(string Name, string Path, string Kind, double X, double Y, double Width, double Height, string? Text, bool Interactable, bool Reachable)
{
    public int CenterX => (int)Math.Round(X + Width / 2);

    public int CenterY => (int)Math.Round(Y + Height / 2);
}

namespace Battlegrid.Engine.Raylib;

/// <summary>One laid-out line of text: its coloured pieces with their x offsets, and its width.</summary>
internal sealed class TextLine
{
    public List<(string Text, Color Color, float X)> Pieces { get; } = new();

    public float Width { get; set; }
}

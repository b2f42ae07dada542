namespace Battlegrid.Engine;

/// <summary>A piece of text in one colour, as the colour markup splits it.</summary>
public readonly record struct TextRun(string Text, Color Color);

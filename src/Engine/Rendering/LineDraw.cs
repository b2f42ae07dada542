namespace Battlegrid.Engine;

/// <summary>One line strip to draw: its points are <see cref="RenderFrame.LinePoints"/>[First .. First + Count), in world space.</summary>
public readonly record struct LineDraw(int First, int Count, float Width, Color Color);

namespace Battlegrid.Engine.Raylib.Tests;

/// <summary>Every character is 10 px wide at size 10 (scaled with size), lines are 12 px apart at size 10.</summary>
internal sealed class FixedWidthMetrics : IFontMetrics
{
    public float MeasureWidth(string text, float size, FontStyle style) => text.Length * size;

    public float LineHeight(float size) => size * 1.2f;
}

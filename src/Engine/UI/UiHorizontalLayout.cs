namespace Battlegrid.Engine;

/// <summary>Places children left to right.</summary>
public sealed class UiHorizontalLayout : UiLinearLayout
{
    protected override bool Horizontal => true;
}

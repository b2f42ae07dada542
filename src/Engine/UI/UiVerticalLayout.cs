namespace Battlegrid.Engine;

/// <summary>Places children top to bottom.</summary>
public sealed class UiVerticalLayout : UiLinearLayout
{
    protected override bool Horizontal => false;
}

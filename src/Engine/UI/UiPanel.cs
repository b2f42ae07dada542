namespace Battlegrid.Engine;

/// <summary>An image drawn as a panel of its canvas's theme: the theme's face, corners and border unless set otherwise.</summary>
public sealed class UiPanel : UiImage
{
    protected override Color DefaultColor => UiTheme.Of(this).Panel;

    protected override float DefaultCornerRadius => UiTheme.Of(this).CornerRadius;

    protected override Color DefaultBorderColor => UiTheme.Of(this).PanelBorder;

    protected override float DefaultBorderWidth => UiTheme.Of(this).PanelBorderWidth;
}

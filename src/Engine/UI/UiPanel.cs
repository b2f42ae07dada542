namespace Battlegrid.Engine;

/// <summary>An image with the look of the game's panels: dark slate, rounded corners and a thin lighter border.</summary>
public sealed class UiPanel : UiImage
{
    public UiPanel()
    {
        Color = UiLook.Panel;
        CornerRadius = UiLook.CornerRadius;
        BorderColor = UiLook.PanelBorder;
        BorderWidth = 1f;
    }
}

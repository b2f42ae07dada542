/*
 * Carries the screen's widget references without behaviour of its own; each may be null, so check
 * one before using it.
 */
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>The widgets of the player selection screen.</summary>
public sealed class Selection_Elements
{
    public SceneObject? LoadingScreen;
    public UiSlider? FillBar;
    public UiImage? Speed_Bar;
    public UiImage? Handling_Bar;
    public UiImage? Acceleration_Bar;
    public UiText? InfoText;
    public UiButton? PlayBtn;
    public SceneObject? NextBtn;
    public SceneObject? PrevBtn;
}

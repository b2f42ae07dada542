using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// Switches a screen part between its wide and its narrow arrangement as the window's width in
/// reference pixels crosses a limit (a 4:3 window is 960 wide, a 16:9 one 1280): applied when the
/// part appears and again whenever the window is resized across the limit.
/// </summary>
public sealed class NarrowWindowLayout : Behaviour
{
    private bool? narrowShown;

    /// <summary>Below this width in reference pixels the narrow arrangement is used.</summary>
    public float NarrowerThan { get; set; } = 1200f;

    public Action? Wide { get; set; }

    public Action? Narrow { get; set; }

    public bool IsNarrow => UiCanvas.ReferenceSize(Engine.Display).X < NarrowerThan;

    protected override void OnActivated() => Apply();

    protected override void OnFrame() => Apply();

    private void Apply()
    {
        bool narrow = IsNarrow;
        if (narrowShown == narrow)
        {
            return;
        }
        narrowShown = narrow;
        (narrow ? Narrow : Wide)?.Invoke();
    }
}

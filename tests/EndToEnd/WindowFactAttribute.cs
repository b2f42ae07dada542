using Battlegrid.Testing;

namespace Battlegrid.EndToEnd;

/// <summary>
/// A test of the real game in a window on a virtual display. Where Xvfb or xdotool is missing it is
/// skipped with the reason, except under CI (CI=true), where the tools must be there and a missing
/// one fails the run.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        Skip = WindowTools.SkipReason(GameWindow.Tools);
    }
}

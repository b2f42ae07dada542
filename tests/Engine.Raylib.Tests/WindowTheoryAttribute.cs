using Xunit;

namespace Battlegrid.Engine.Raylib.Tests;

/// <summary>A table of window checks; skipped, saying why, where xvfb-run is missing.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (ProbeRun.MissingDisplayTool is string reason)
        {
            Skip = reason;
        }
    }
}

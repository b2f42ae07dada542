using Xunit;

namespace Battlegrid.Engine.Raylib.Tests;

/// <summary>A test that opens a real window under a virtual display; skipped, saying why, where xvfb-run is missing.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (ProbeRun.MissingDisplayTool is string reason)
        {
            Skip = reason;
        }
    }
}

using Battlegrid.Testing;
using Xunit;

namespace Battlegrid.Engine.Raylib.Tests;

/// <summary>
/// A test that opens a real window on a virtual display. Where Xvfb is missing it is skipped,
/// saying why, except under CI (CI=true), where it runs and fails saying what to install.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
        : this(Environment.GetEnvironmentVariable("CI"), Environment.GetEnvironmentVariable("PATH"))
    {
    }

    internal WindowFactAttribute(string? ci, string? path)
    {
        Skip = WindowTools.SkipReason(ci, path, ProbeRun.Tools);
    }
}

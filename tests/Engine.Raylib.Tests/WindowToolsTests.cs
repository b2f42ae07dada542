/*
 * Checks the decision to skip or run window tests when Xvfb is absent, and the error raised when
 * one runs anyway. Absence is simulated with a search path naming a freshly made empty folder, so
 * the results are the same on machines that do have Xvfb.
 */
using Battlegrid.Testing;
using Xunit;

namespace Battlegrid.Engine.Raylib.Tests;

/// <summary>What the window tests do on a machine without Xvfb: skip with the reason, or fail under CI.</summary>
public sealed class WindowToolsTests : IDisposable
{
    // A PATH that holds no programs at all.
    private readonly string emptyPath = Path.Combine(Path.GetTempPath(), "battlegrid-raylib-tests", Guid.NewGuid().ToString("N"));

    public WindowToolsTests()
    {
        Directory.CreateDirectory(emptyPath);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("false", true)]
    [InlineData("true", false)]
    [InlineData("TRUE", false)]
    public void Without_Xvfb_window_tests_are_skipped_saying_what_to_install_except_under_CI(string? ci, bool skipped)
    {
        // The CI value and path go in as arguments, so the test need not change the process's own
        // environment variables, which other tests share.
        foreach (string? skip in new[] { new WindowFactAttribute(ci, emptyPath).Skip, new WindowTheoryAttribute(ci, emptyPath).Skip })
        {
            if (skipped)
            {
                Assert.NotNull(skip);
                Assert.Contains("Xvfb", skip, StringComparison.Ordinal);
                Assert.Contains("apt-get install xvfb", skip, StringComparison.Ordinal);
            }
            else
            {
                // xUnit runs a test whose Skip is null, so under CI a missing tool shows up as a
                // failure rather than a skip.
                Assert.Null(skip);
            }
        }
    }

    [Fact]
    public void A_window_test_that_runs_without_Xvfb_fails_saying_what_to_install()
    {
        var failure = Assert.Throws<InvalidOperationException>(() => VirtualDisplay.Start(path: emptyPath));
        Assert.Contains("apt-get install xvfb", failure.Message, StringComparison.Ordinal);
    }

    public void Dispose() => Directory.Delete(emptyPath, recursive: true);
}

using Battlegrid.Testing;

namespace Battlegrid.Engine.Raylib.Tests;

/// <summary>Runs the window probe program in its own process, on a virtual display of its own unless told otherwise.</summary>
internal static class ProbeRun
{
    public static string ProbeDll => Path.Combine(AppContext.BaseDirectory, "Battlegrid.Engine.Raylib.Probe.dll");

    /// <summary>The programs the window tests need.</summary>
    public static readonly string[] Tools = ["Xvfb"];

    public static (int ExitCode, string Output) Run(IEnumerable<string> arguments, bool virtualDisplay = true, IDictionary<string, string?>? environment = null, int timeoutSeconds = 60)
    {
        var variables = new Dictionary<string, string?>(environment ?? new Dictionary<string, string?>());
        using VirtualDisplay? display = virtualDisplay ? VirtualDisplay.Start() : null;
        if (display is not null)
        {
            variables["DISPLAY"] = display.Name;
            variables["WAYLAND_DISPLAY"] = null;
        }
        ChildResult result = ChildProcess.Run("dotnet", arguments.Prepend(ProbeDll), TimeSpan.FromSeconds(timeoutSeconds), variables);
        return (result.ExitCode, result.All);
    }
}

using System.Diagnostics;

namespace Battlegrid.Engine.Raylib.Tests;

/// <summary>Runs the window probe program in its own process, under a virtual display unless told otherwise.</summary>
internal static class ProbeRun
{
    private static readonly Lazy<string?> XvfbRun = new(() => FindOnPath("xvfb-run"));

    public static string ProbeDll => Path.Combine(AppContext.BaseDirectory, "Battlegrid.Engine.Raylib.Probe.dll");

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? MissingDisplayTool => XvfbRun.Value is null ? "xvfb-run is not installed (apt-get install xvfb); the window tests need a virtual display" : null;

    public static (int ExitCode, string Output) Run(IEnumerable<string> arguments, bool virtualDisplay = true, IDictionary<string, string?>? environment = null, int timeoutSeconds = 60)
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (virtualDisplay)
        {
            start.FileName = XvfbRun.Value ?? throw new InvalidOperationException(MissingDisplayTool);
            foreach (string a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", ProbeDll })
            {
                start.ArgumentList.Add(a);
            }
        }
        else
        {
            start.FileName = "dotnet";
            start.ArgumentList.Add(ProbeDll);
        }
        foreach (string a in arguments)
        {
            start.ArgumentList.Add(a);
        }
        if (environment is not null)
        {
            foreach ((string key, string? value) in environment)
            {
                if (value is null)
                {
                    start.Environment.Remove(key);
                }
                else
                {
                    start.Environment[key] = value;
                }
            }
        }
        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the probe did not finish within {timeoutSeconds} s: {output.Result}{errors.Result}");
        }
        return (process.ExitCode, output.Result + errors.Result);
    }

    private static string? FindOnPath(string name)
    {
        foreach (string folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(folder, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}

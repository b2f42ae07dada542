namespace Battlegrid.Testing;

/// <summary>
/// Whether the programs the window tests need are installed. Where one is missing those tests are
/// skipped with the reason, except under CI (CI=true): there the tools must be installed, so the
/// tests run and fail saying what is missing.
/// </summary>
internal static class WindowTools
{
    /// <summary>What is missing and how to install it, or null when every tool is on PATH.</summary>
    public static string? Missing(params string[] tools) => Missing(Environment.GetEnvironmentVariable("PATH"), tools);

    public static string? Missing(string? path, params string[] tools)
    {
        string[] missing = tools.Where(tool => Find(path, tool) is null).ToArray();
        return missing.Length == 0
            ? null
            : $"not installed: {string.Join(", ", missing)} (apt-get install {string.Join(' ', missing.Select(t => t.ToLowerInvariant()))})";
    }

    /// <summary>Why a window test is skipped here, or null when it runs.</summary>
    public static string? SkipReason(params string[] tools) =>
        SkipReason(Environment.GetEnvironmentVariable("CI"), Environment.GetEnvironmentVariable("PATH"), tools);

    public static string? SkipReason(string? ci, string? path, params string[] tools) =>
        !UnderCi(ci) && Missing(path, tools) is string reason ? "needs a virtual display: " + reason : null;

    public static bool UnderCi(string? ci) => string.Equals(ci, "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>The full path of a program on PATH, or null.</summary>
    public static string? Find(string? path, string tool) =>
        (path ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, tool))
            .FirstOrDefault(File.Exists);
}

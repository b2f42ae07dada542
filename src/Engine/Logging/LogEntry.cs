namespace Battlegrid.Engine;

/// <summary>One line of the log, as kept in memory for tests and tools.</summary>
public sealed record LogEntry(LogLevel Level, string Text, DateTime Stamp)
{
    public override string ToString() => $"{Stamp:HH:mm:ss.fff} [{LevelTag(Level)}] {Text}";

    internal static string LevelTag(LogLevel level) => level switch
    {
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        _ => "error",
    };
}

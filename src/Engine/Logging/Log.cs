/*
 * Passes static log calls to the current engine's log, looked up anew on each call, so callers
 * need no reference to an engine.
 */
namespace Battlegrid.Engine;

/// <summary>The game's way into the log of the running engine.</summary>
public static class Log
{
    public static void Info(string text) => Write(LogLevel.Information, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    private static void Write(LogLevel level, string text)
    {
        GameEngine? engine = GameEngine.CurrentOrNull;
        if (engine is null)
        {
#pragma warning disable RS0030 // With no engine there is no log to write to; standard error is the last place a line is seen.
            // This line carries no time stamp, skips the ConsoleLevel check and is not added to
            // any log's entries.
            System.Console.Error.WriteLine($"[{LogEntry.LevelTag(level)}] {text}");
#pragma warning restore RS0030
            return;
        }
        engine.Log.Write(level, text);
    }
}

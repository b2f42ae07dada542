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
            System.Console.Error.WriteLine($"[{LogEntry.LevelTag(level)}] {text}");
            return;
        }
        engine.Log.Write(level, text);
    }
}

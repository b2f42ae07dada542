namespace Battlegrid.Engine;

/// <summary>How serious a log line is.</summary>
public enum LogLevel
{
    Information = 0,
    Warning = 1,
    Error = 2,
}

namespace Battlegrid.Net;

public enum NetLogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}

/// <summary>Where the room service and its clients write their log lines; the program decides where they go.</summary>
public sealed class NetLog
{
    private readonly Action<NetLogLevel, string> sink;

    public NetLog(Action<NetLogLevel, string> sink)
    {
        this.sink = sink;
    }

    /// <summary>A log that drops every line.</summary>
    public static NetLog None { get; } = new((_, _) => { });

    public void Info(string text) => Write(NetLogLevel.Info, text);
    public void Warning(string text) => Write(NetLogLevel.Warning, text);
    public void Error(string text) => Write(NetLogLevel.Error, text);

    public void Write(NetLogLevel level, string text)
    {
        try
        {
            sink(level, text);
        }
        catch (Exception)
        {
            // A broken log sink must not take the network down with it.
        }
    }
}

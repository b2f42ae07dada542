using LiteNetLib;
using LiteLevel = LiteNetLib.NetLogLevel;

namespace Battlegrid.Net.Transport;

/// <summary>
/// Sends LiteNetLib's own log lines to our log; without it the library writes to the console.
/// The library has one logger for the whole process, so the last one set wins.
/// </summary>
public sealed class LiteNetLogBridge : INetLogger
{
    private readonly NetLog log;

    private LiteNetLogBridge(NetLog log)
    {
        this.log = log;
    }

    public static void Install(NetLog log) => NetDebug.Logger = new LiteNetLogBridge(log);

    public void WriteNet(LiteLevel level, string str, params object[] args)
    {
        string text = args.Length == 0 ? str : SafeFormat(str, args);
        log.Write(level switch
        {
            LiteLevel.Error => Net.NetLogLevel.Error,
            LiteLevel.Warning => Net.NetLogLevel.Warning,
            _ => Net.NetLogLevel.Info,
        }, "LiteNetLib: " + text);
    }

    private static string SafeFormat(string format, object[] args)
    {
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return format;
        }
    }
}

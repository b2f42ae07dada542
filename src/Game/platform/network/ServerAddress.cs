using System.Globalization;
using System.Net;
using Battlegrid.Net.Protocol;

namespace Battlegrid.Game;

/// <summary>Where the room server is: a host name or address and a UDP port, written "HOST:PORT" (or "[v6]:PORT").</summary>
public readonly record struct ServerAddress(string Host, int Port)
{
    public const string DefaultHost = "127.0.0.1";

    /// <summary>127.0.0.1 on the room service's fixed port.</summary>
    public static ServerAddress Default => new(DefaultHost, NetProtocol.DefaultPort);

    /// <summary>True for this machine ("localhost", 127.x.x.x): when nothing listens there, the game may start the server itself.</summary>
    public bool IsLoopback => string.Equals(Host, "localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(Host, out IPAddress? address) && IPAddress.IsLoopback(address) && address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork);

    /// <summary>
    /// Reads "HOST", "HOST:PORT" or "[IPv6]:PORT"; without a port the fixed port is taken. Returns false,
    /// with the reason in <paramref name="error"/>, for an empty host, a space, or a port outside 1–65535.
    /// </summary>
    public static bool TryParse(string? text, out ServerAddress address, out string error)
    {
        address = Default;
        error = "";
        string value = (text ?? "").Trim();
        if (value.Length == 0)
        {
            error = "the server setting is empty";
            return false;
        }
        string host = value;
        string? portText = null;
        if (value.StartsWith('['))
        {
            int close = value.IndexOf(']', StringComparison.Ordinal);
            if (close < 0)
            {
                error = $"\"{value}\" opens '[' and never closes it";
                return false;
            }
            host = value[1..close];
            string rest = value[(close + 1)..];
            if (rest.Length > 0)
            {
                if (!rest.StartsWith(':'))
                {
                    error = $"\"{value}\" has \"{rest}\" after the address";
                    return false;
                }
                portText = rest[1..];
            }
        }
        else
        {
            int colon = value.LastIndexOf(':');
            if (colon >= 0 && value.IndexOf(':', StringComparison.Ordinal) == colon)
            {
                host = value[..colon];
                portText = value[(colon + 1)..];
            }
        }
        if (host.Length == 0 || host.Any(char.IsWhiteSpace))
        {
            error = $"\"{value}\" names no host";
            return false;
        }
        int port = NetProtocol.DefaultPort;
        if (portText is not null && (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port < 1 || port > 65535))
        {
            error = $"\"{value}\" has the port \"{portText}\"; a port is 1 to 65535";
            return false;
        }
        address = new ServerAddress(host, port);
        return true;
    }

    public override string ToString() => Host.Contains(':', StringComparison.Ordinal) ? $"[{Host}]:{Port}" : $"{Host}:{Port}";
}

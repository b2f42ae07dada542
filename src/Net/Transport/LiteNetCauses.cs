/*
 * Turns LiteNetLib's disconnect details into readable text, using the server's own words only when
 * it rejected or closed the connection.
 */
using System.Text;
using LiteNetLib;

namespace Battlegrid.Net.Transport;

internal static class LiteNetCauses
{
    /// <summary>Why a connection ended, in words, with the server's own reason when it sent one.</summary>
    public static string Describe(DisconnectInfo info)
    {
        string reason = "";
        try
        {
            // An empty payload, or one over 1024 bytes, leaves the reason empty; a rejection then
            // reads "refused by the server: no reason given".
            if (info.AdditionalData is { AvailableBytes: > 0 and <= 1024 } data)
            {
                reason = Encoding.UTF8.GetString(data.GetRemainingBytesSpan());
            }
        }
        catch (Exception)
        {
            // A payload that cannot be read costs only the server's words: the switch still names
            // the cause.
            reason = "";
        }
        return info.Reason switch
        {
            DisconnectReason.ConnectionRejected => "refused by the server: " + (reason.Length > 0 ? reason : "no reason given"),
            DisconnectReason.RemoteConnectionClose => "the server closed the connection" + (reason.Length > 0 ? ": " + reason : ""),
            DisconnectReason.Timeout => "the server stopped answering (timed out)",
            DisconnectReason.ConnectionFailed => "the server did not answer",
            DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable or DisconnectReason.UnknownHost => $"the server cannot be reached ({info.Reason})",
            DisconnectReason.DisconnectPeerCalled => "disconnected by this client",
            _ => info.Reason.ToString(),
        };
    }
}

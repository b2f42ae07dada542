/*
 * Turns the handshake into bytes and back: Encode writes the fields in a fixed order and Decode
 * reads them in that same order, so the two must change together. Length limits are passed only
 * when decoding; Encode applies none itself.
 */
namespace Battlegrid.Net.Protocol;

/// <summary>The handshake a client sends with its connection request.</summary>
public sealed class Hello
{
    public int Protocol { get; init; } = NetProtocol.Version;
    public byte Channels { get; init; } = NetProtocol.ChannelsCount;
    public string GameVersion { get; init; } = "";
    public string Name { get; init; } = "";
    public string UserId { get; init; } = "";

    public byte[] Encode()
    {
        var writer = new WireWriter(64);
        writer.UInt(NetProtocol.Magic);
        writer.Int(Protocol);
        writer.Byte(Channels);
        writer.String(GameVersion);
        writer.String(Name);
        writer.String(UserId);
        return writer.ToArray();
    }

    /// <summary>Reads a handshake; the protocol number is read first so another protocol gets a clear answer.</summary>
    public static Hello Decode(WireReader reader, NetLimits limits)
    {
        // The length test comes first, so a frame with under 8 bytes left is rejected before
        // anything is read.
        if (reader.Remaining < 8 || reader.UInt() != NetProtocol.Magic)
        {
            throw new ProtocolViolationException("not a Battlegrid handshake");
        }
        int protocol = reader.Int();
        if (protocol != NetProtocol.Version)
        {
            // The rest stays unread, and the other properties hold this build's defaults, not the
            // peer's values, so callers must compare Protocol before using them.
            return new Hello { Protocol = protocol };
        }
        // Initializers run top to bottom, so reordering these assignments changes the order of
        // reads from the wire.
        var hello = new Hello
        {
            Protocol = protocol,
            Channels = reader.Byte(),
            GameVersion = reader.String(limits.MaxVersionChars, "game version"),
            Name = reader.String(limits.MaxPlayerNameChars, "player name"),
            UserId = reader.String(limits.MaxUserIdChars, "user id"),
        };
        reader.ExpectEnd("the handshake");
        return hello;
    }
}

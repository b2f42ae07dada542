namespace Battlegrid.Net.Protocol;

/// <summary>Fixed values both ends of the room service agree on.</summary>
public static class NetProtocol
{
    /// <summary>Version of our own wire format. A client of another version is refused at connect time.</summary>
    /// <remarks>Version 2: servers of a group send a client to the server of its room, and a create may ask for a room on this very server.</remarks>
    public const int Version = 2;

    /// <summary>
    /// LiteNetLib channels per delivery method. Both ends must use the same count and the library never
    /// checks it, so the client sends its count in the handshake and the server refuses a mismatch.
    /// Everything travels on channel 0, reliable and ordered, so a sender's calls, creations and ticks
    /// arrive in the order they were sent.
    /// </summary>
    public const byte ChannelsCount = 1;

    /// <summary>Replication ticks per second: every owner writes the streams of its objects this often.</summary>
    public const int TickRate = 15;

    /// <summary>Each player's network object ids are Number * IdRange + 1 .. Number * IdRange + IdRange - 1.</summary>
    public const int IdRange = 1000;

    /// <summary>Ids below IdRange belong to objects of the scene itself (the views of the screens' controllers).</summary>
    public const int SceneIdLimit = IdRange;

    /// <summary>The port the game and the room server use unless told otherwise.</summary>
    public const int DefaultPort = 27961;

    /// <summary>Key that a handshake starts with, so stray datagrams of other programs are refused early.</summary>
    public const uint Magic = 0x42475244; // "BGRD"

    /// <summary>Player property that holds the score.</summary>
    public const string ScoreKey = "score";
}

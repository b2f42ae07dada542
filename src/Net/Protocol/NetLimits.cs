namespace Battlegrid.Net.Protocol;

/// <summary>
/// Bounds on everything a peer may send. The server never trusts a size, a count or a name from the wire:
/// anything past these is a broken rule and the peer is disconnected.
/// </summary>
public sealed class NetLimits
{
    public int MaxFrameBytes { get; init; } = 16 * 1024;
    public int MaxOpsPerFrame { get; init; } = 64;
    public int MaxPlayerNameChars { get; init; } = 32;
    public int MaxUserIdChars { get; init; } = 64;
    public int MaxVersionChars { get; init; } = 16;
    public int MaxRoomNameChars { get; init; } = 32;
    public int MaxKeyChars { get; init; } = 32;
    public int MaxStringValueChars { get; init; } = 256;
    public int MaxBytesValue { get; init; } = 1024;
    public int MaxPropertiesPerMessage { get; init; } = 16;
    public int MaxRoomProperties { get; init; } = 64;
    public int MaxPlayerProperties { get; init; } = 16;
    public int MaxEventEntries { get; init; } = 8;
    public int MaxCachedEvents { get; init; } = 256;
    public int MaxMethodNameChars { get; init; } = 64;
    public int MaxCallArguments { get; init; } = 16;
    public int MaxTemplatePathChars { get; init; } = 128;
    public int MaxLevelNameChars { get; init; } = 64;
    public int MaxStreamBytes { get; init; } = 1024;
    public int MaxObjectsPerPeer { get; init; } = 512;
    public int MaxPlayersPerRoom { get; init; } = 16;
    public int MaxPlayerTtlMs { get; init; } = 300_000;
    public int MaxMessagesPerSecond { get; init; } = 400;
    public int MaxBytesPerSecond { get; init; } = 512 * 1024;
    public int MaxConnections { get; init; } = 5000;

    /// <summary>Bounds of what a client accepts from the server (bigger: a room's state comes in one go).</summary>
    public int MaxServerFrameBytes { get; init; } = 4 * 1024 * 1024;

    public static NetLimits Default { get; } = new();
}

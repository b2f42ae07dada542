namespace Battlegrid.Net.Client;

/// <summary>Options of a room the client creates.</summary>
public sealed class RoomOptions
{
    public int MaxPlayers { get; init; } = 2;

    /// <summary>How long a dropped player stays listed as inactive, in milliseconds; 0 removes it at once.</summary>
    public int PlayerTtlMs { get; init; }

    public bool IsOpen { get; init; } = true;
}

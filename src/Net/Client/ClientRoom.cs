namespace Battlegrid.Net.Client;

/// <summary>The room the client is in: its name, options, players, properties and current level.</summary>
public sealed class ClientRoom
{
    internal ClientRoom(string name, int maxPlayers, int playerTtlMs, bool isOpen)
    {
        Name = name;
        MaxPlayers = maxPlayers;
        PlayerTtlMs = playerTtlMs;
        IsOpen = isOpen;
    }

    public string Name { get; }
    public int MaxPlayers { get; }
    public int PlayerTtlMs { get; }
    public bool IsOpen { get; internal set; }
    public int HostNumber { get; internal set; }
    public string Level { get; internal set; } = "";
    public SortedDictionary<int, RoomPlayer> Players { get; } = [];
    public Dictionary<string, object?> Properties { get; } = new(StringComparer.Ordinal);

    /// <summary>Players listed in the room, the inactive ones too.</summary>
    public int PlayerCount => Players.Count;

    public RoomPlayer? Player(int number) => Players.GetValueOrDefault(number);

    /// <summary>The player with the next higher number after <paramref name="player"/>, wrapping round; null when alone.</summary>
    public RoomPlayer? Next(RoomPlayer player)
    {
        RoomPlayer? first = null;
        foreach (var other in Players.Values)
        {
            if (other.Number > player.Number)
            {
                return other;
            }
            if (other.Number != player.Number)
            {
                first ??= other;
            }
        }
        return first;
    }
}

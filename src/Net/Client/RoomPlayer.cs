using Battlegrid.Net.Protocol;

namespace Battlegrid.Net.Client;

/// <summary>A player of the room the client is in, as the room lists it.</summary>
public sealed class RoomPlayer
{
    internal RoomPlayer(int number, string nickName, string userId, bool isInactive, bool isLocal)
    {
        Number = number;
        NickName = nickName;
        UserId = userId;
        IsInactive = isInactive;
        IsLocal = isLocal;
    }

    /// <summary>The player's number in the room, from 1; never reused within the room.</summary>
    public int Number { get; }
    public string NickName { get; }
    public string UserId { get; }
    public bool IsInactive { get; internal set; }
    public bool IsLocal { get; }
    public bool IsHost { get; internal set; }
    public Dictionary<string, object?> Properties { get; } = new(StringComparer.Ordinal);

    /// <summary>The score property (0 when not set).</summary>
    public int Score => Properties.TryGetValue(NetProtocol.ScoreKey, out var value) && value is int score ? score : 0;

    public override string ToString() => $"#{Number:00} '{NickName}'{(IsInactive ? " (inactive)" : "")}{(IsHost ? " (host)" : "")}";
}

namespace Battlegrid.Net.Protocol;

/// <summary>What a client asks of the server; one byte in front of each operation of a frame.</summary>
public enum ClientOp : byte
{
    JoinRandom = 1,
    CreateRoom = 2,
    RejoinRoom = 3,
    LeaveRoom = 4,
    SetPlayerProperties = 5,
    SetRoomProperties = 6,
    RaiseEvent = 7,
    Call = 8,
    Create = 9,
    Destroy = 10,
    Stream = 11,
    LoadLevel = 12,
    SetRoomOpen = 13,
    /// <summary>Takes the place a server of the group reserved for this player in a room of this server.</summary>
    JoinReserved = 14,
}

/// <summary>What the server tells a client; one byte in front of each operation of a frame.</summary>
public enum ServerOp : byte
{
    Welcome = 1,
    JoinedRoom = 2,
    JoinRandomFailed = 3,
    JoinRoomFailed = 4,
    LeftRoom = 5,
    PlayerEntered = 6,
    PlayerLeft = 7,
    PlayerActivity = 8,
    HostChanged = 9,
    PlayerProperties = 10,
    RoomProperties = 11,
    Event = 12,
    Call = 13,
    Created = 14,
    Destroyed = 15,
    Stream = 16,
    LoadLevel = 17,
    RoomOpen = 18,
    /// <summary>The room asked for lives on another server of the group: connect there and ask again.</summary>
    Redirect = 19,
}

/// <summary>What a client asks again of the server it is sent to.</summary>
public enum RedirectIntent : byte
{
    /// <summary>Take the place reserved for it (room and ticket).</summary>
    JoinReserved = 1,
    /// <summary>Create its room there.</summary>
    CreateRoom = 2,
    /// <summary>Rejoin the named room there.</summary>
    RejoinRoom = 3,
}

/// <summary>Who a remote call goes to.</summary>
public enum CallTarget : byte
{
    /// <summary>Every peer; the sender runs it at once, the server relays it to the others.</summary>
    All = 0,
    Others = 1,
    Host = 2,
}

/// <summary>Who a room event goes to.</summary>
public enum EventReceivers : byte
{
    Others = 0,
    /// <summary>Every player, the sender too (from the server, in order with its other messages).</summary>
    All = 1,
}

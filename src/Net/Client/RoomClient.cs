/*
 * Turns the game's calls into batched messages for a room server, and the server's messages into
 * room state and events. Outgoing calls check State and limits, then BeginOp writes an operation
 * code into a shared buffer, the caller appends its arguments, and Flush sends the batch. Incoming
 * messages are queued by the transport callbacks and taken apart by DispatchInbox, HandleFrame,
 * HandleOps and HandleOp, whose handlers update the room and then raise the events. Service drives
 * this and has to be called regularly. A session runs from Connect through the server's welcome to
 * a join, create or rejoin, and then to the in-room calls. A redirect during a join connects to
 * another server and repeats the request kept in afterMove.
 */
using System.Numerics;
using Battlegrid.Net.Protocol;
using Battlegrid.Net.Transport;

namespace Battlegrid.Net.Client;

/// <summary>
/// The numeric order carries meaning: IsConnected compares with &gt;=, so a state added after
/// ConnectedToMaster counts as connected and one added before it does not.
/// </summary>
public enum ClientState
{
    Disconnected = 0,
    Connecting = 1,
    /// <summary>Ready on the matchmaking server, in no room.</summary>
    ConnectedToMaster = 2,
    /// <summary>
    /// A join, create or rejoin was queued and its answer is awaited; Ready refuses a second
    /// request meanwhile, and a redirect is accepted in this state alone.
    /// </summary>
    Joining = 3,
    Joined = 4,
}

/// <summary>
/// The game's side of the room service: connection with a game version, matchmaking, the room and its
/// players, properties and events, remote calls, network-created objects and their replication streams,
/// and the synchronised level load. Everything it reports runs inside <see cref="Service"/>, on the
/// caller's thread, in the order the server sent it. Not thread-safe.
/// </summary>
public sealed class RoomClient : IClientTransportEvents
{
    private readonly IClientTransport transport;
    private readonly NetLog log;
    private readonly NetLimits limits;
    /// <summary>
    /// Holds the batch being built: a two-byte operation count, then the operations one after
    /// another. Flush empties it.
    /// </summary>
    private readonly WireWriter outgoing = new(1024);
    /// <summary>
    /// One reader serves all incoming messages and keeps its position between operations, so a
    /// handler must not call Service, which would point it at another message in the middle of this
    /// one.
    /// </summary>
    private readonly WireReader reader = new();
    private readonly ReplicationReader streamReader;
    /// <summary>
    /// Messages copied from the transport, oldest first. They gather here while the message queue
    /// is stopped.
    /// </summary>
    private readonly Queue<byte[]> inbox = new();
    /// <summary>
    /// The unread operations of a message whose handler stopped the queue, without the message
    /// header; heldOps counts them. They are older than anything in inbox, so they are handled
    /// first.
    /// </summary>
    private byte[]? heldRest;
    private int heldOps;
    /// <summary>
    /// Network-created objects by id, this player's and the others'. Scene objects have no entry
    /// here, which is why SendStream tests their ids separately.
    /// </summary>
    private readonly Dictionary<int, NetworkObjectInfo> objects = [];
    private int outgoingOps;
    /// <summary>
    /// The part of the next object id that is this player's own count. It starts at 1, does not go
    /// back when an object is destroyed, and is reset with the room.
    /// </summary>
    private int nextObjectSerial = 1;
    private long localNow;
    /// <summary>
    /// Server time minus local time, taken anew from each message header. With server time 5000 at
    /// local time 1200 it is 3800, so at local time 1300 ServerTimestamp gives 5100.
    /// </summary>
    private long serverOffset;
    /// <summary>
    /// Makes the next welcome lead straight into a rejoin of LastRoomName instead of raising
    /// ConnectedToMaster.
    /// </summary>
    private bool rejoinOnConnect;
    /// <summary>
    /// The token from the latest welcome. It becomes SessionToken only on a fresh join, because a
    /// rejoin has to go on presenting the token the room already knows.
    /// </summary>
    private byte[] connectionToken = [];
    /// <summary>
    /// True from sending a rejoin until its answer; it tells OnJoinedRoom to leave SessionToken as
    /// it is.
    /// </summary>
    private bool rejoining;
    /// <summary>What to ask again once connected to the server a redirect named, or null.</summary>
    private (RedirectIntent Intent, string Room, string Ticket)? afterMove;
    /// <summary>
    /// The options of the last create request, needed to send it again after a redirect, which does
    /// not carry them back.
    /// </summary>
    private RoomOptions lastCreate = new();
    /// <summary>
    /// Redirects still allowed for the current request. Each public request sets it to MaxMoves;
    /// the repeat after a move does not, or a circle of servers would never end.
    /// </summary>
    private int movesLeft;
    /// <summary>Set when a redirect came: the rest of that message was the old server's and is dropped.</summary>
    private bool moved;

    /// <summary>Moves between servers for one request at most; past that the request fails (servers sending a client in circles).</summary>
    private const int MaxMoves = 3;

    public RoomClient(IClientTransport transport, NetLog? log = null, NetLimits? limits = null)
    {
        this.transport = transport;
        this.log = log ?? NetLog.None;
        this.limits = limits ?? NetLimits.Default;
        streamReader = new ReplicationReader(this.limits);
        Calls = new RemoteCallDispatcher(this.log);
    }

    // ---- Settings, read when connecting ----

    /// <summary>The local player's name, as the other players see it.</summary>
    public string NickName { get; set; } = "";

    /// <summary>The user id sent when connecting; after connecting, the one the server reports.</summary>
    public string UserId { get; set; } = "";

    /// <summary>
    /// Kept after a disconnect, because ReconnectAndRejoin and a redirect send it again in their
    /// hello.
    /// </summary>
    public string GameVersion { get; private set; } = "";

    /// <summary>When on, a level that the host loads through <see cref="LoadLevel"/> is reported to the others by <see cref="LevelLoadRequested"/>.</summary>
    public bool AutomaticallySyncScene { get; set; }

    /// <summary>While off, received messages wait (for example during a level load) and are handed on once it is on again.</summary>
    public bool IsMessageQueueRunning { get; set; } = true;

    // ---- State ----

    public ClientState State { get; private set; }
    /// <summary>
    /// True while a join is pending as well; IsConnectedAndReady leaves that state out.
    /// </summary>
    public bool IsConnected => State >= ClientState.ConnectedToMaster;
    public bool IsConnectedAndReady => State is ClientState.ConnectedToMaster or ClientState.Joined;
    public bool IsConnecting => State == ClientState.Connecting;
    public bool InRoom => State == ClientState.Joined && Room is not null;
    public ClientRoom? Room { get; private set; }
    public RoomPlayer? LocalPlayer { get; private set; }
    /// <summary>
    /// Follows a host change without further work, because LocalPlayer is the same object as the
    /// entry in Room.Players whose flag OnHostChanged rewrites.
    /// </summary>
    public bool IsHost => InRoom && LocalPlayer is { IsHost: true };

    /// <summary>The name of the last room joined (for a later rejoin).</summary>
    public string LastRoomName { get; private set; } = "";

    /// <summary>The session token of the last room joined; a rejoin presents it. The game may keep it across runs.</summary>
    public byte[] SessionToken { get; set; } = [];

    /// <summary>The server's clock in milliseconds, as last heard, carried on by the local clock.</summary>
    public long ServerTimestamp => localNow + serverOffset;

    public IReadOnlyDictionary<int, NetworkObjectInfo> Objects => objects;

    /// <summary>Where incoming remote calls go: the components registered under their network object ids.</summary>
    public RemoteCallDispatcher Calls { get; }

    // ---- Reports ----

    public event Action? ConnectedToMaster;
    /// <summary>
    /// Also raised when a create or a random join is redirected and the move is refused, with the
    /// reason for it.
    /// </summary>
    public event Action<string>? JoinRandomFailed;
    public event Action? JoinedRoom;
    public event Action<string>? JoinRoomFailed;
    /// <summary>
    /// Raised for the end of a connection too, not just for a failed start: Closed raises it with
    /// the cause, even after the game's own Disconnect and after LeftRoom when the client was in a
    /// room.
    /// </summary>
    public event Action<string>? ConnectionFailed;

    /// <summary>The server sent this client to another server of its group (the address); it connects there by itself and asks again.</summary>
    public event Action<string>? MovedToServer;
    public event Action? LeftRoom;
    public event Action<RoomPlayer>? PlayerEntered;
    public event Action<RoomPlayer>? PlayerLeft;
    public event Action<RoomPlayer>? PlayerActivityChanged;
    public event Action<RoomPlayer>? HostChanged;
    /// <summary>
    /// The first argument is the player who made the change, or null when the number sent is not
    /// listed in the room. A null value in the changes means that the key was removed.
    /// </summary>
    public event Action<RoomPlayer?, IReadOnlyDictionary<string, object?>>? RoomPropertiesChanged;
    public event Action<RoomPlayer, IReadOnlyDictionary<string, object?>>? PlayerPropertiesChanged;
    public event Action<int, byte, IReadOnlyDictionary<string, object?>>? EventReceived;
    public event Action<string>? LevelLoadRequested;
    /// <summary>
    /// Raised for objects the server reports, including this player's own ones that come back after
    /// a rejoin. Create does not raise it; its caller gets the info as the return value.
    /// </summary>
    public event Action<NetworkObjectInfo>? ObjectCreated;
    /// <summary>
    /// Raised when the server reports the removal of a known object. Destroy takes the local entry
    /// out itself and raises nothing.
    /// </summary>
    public event Action<NetworkObjectInfo>? ObjectDestroyed;
    /// <summary>
    /// The reader is shared by all streams and is filled again for the next one, so a handler has
    /// to take its values before it returns.
    /// </summary>
    public event Action<int, ReplicationReader>? StreamReceived;

    // ---- Connection ----

    /// <summary>Starts connecting with <paramref name="gameVersion"/>; players meet only players of the same version.</summary>
    public bool Connect(string gameVersion)
    {
        if (State != ClientState.Disconnected)
        {
            log.Warning($"connect refused: the client is {State}");
            return false;
        }
        GameVersion = gameVersion;
        // Clears a wish left by a ReconnectAndRejoin that closed before its welcome; otherwise
        // this plain connect would end in a rejoin.
        rejoinOnConnect = false;
        return StartConnect();
    }

    private bool StartConnect()
    {
        // Set before the transport starts, because data that arrives while the state is
        // Disconnected is dropped. The buffers are emptied so that nothing from an earlier
        // connection is read or sent on this one.
        State = ClientState.Connecting;
        inbox.Clear();
        heldRest = null;
        outgoing.Clear();
        outgoingOps = 0;
        var hello = new Hello { GameVersion = GameVersion, Name = NickName, UserId = UserId };
        try
        {
            transport.Connect(hello.Encode());
        }
        catch (Exception e)
        {
            log.Error($"connect failed: {e.Message}");
            // The state goes back before the report, so that a handler of ConnectionFailed may
            // call Connect again.
            State = ClientState.Disconnected;
            Raise(ConnectionFailed, $"could not start connecting: {e.Message}");
            return false;
        }
        return true;
    }

    /// <summary>Connects again with the last game version and rejoins the last room with its session token.</summary>
    public bool ReconnectAndRejoin()
    {
        if (State != ClientState.Disconnected || LastRoomName.Length == 0 || SessionToken.Length == 0)
        {
            log.Warning("reconnect and rejoin refused: connected, or no room to rejoin");
            return false;
        }
        rejoinOnConnect = true;
        // Set here because the rejoin itself is sent later by OnWelcome through SendRejoin, which
        // leaves the count alone.
        movesLeft = MaxMoves;
        return StartConnect();
    }

    public void Disconnect()
    {
        if (State == ClientState.Disconnected)
        {
            return;
        }
        // Sends what is still queued first, since Closed empties the outgoing buffer.
        Flush();
        transport.Disconnect();
        Closed("disconnected by this client");
    }

    // ---- Matchmaking ----

    public bool JoinRandomRoom()
    {
        // Passes only in ConnectedToMaster, so a client that is in a room has to leave and wait
        // for LeftRoom before it can join another.
        if (!Ready("join a random room"))
        {
            return false;
        }
        BeginOp(ClientOp.JoinRandom);
        State = ClientState.Joining;
        movesLeft = MaxMoves;
        return true;
    }

    public bool CreateRoom(RoomOptions options)
    {
        if (!Ready("create a room"))
        {
            return false;
        }
        movesLeft = MaxMoves;
        SendCreate(options, here: false);
        return true;
    }

    /// <summary>
    /// Sends the create request and remembers its options. The flag here is false for the game's
    /// own request and true when a redirect has brought the client to the server that is to hold
    /// the room.
    /// </summary>
    private void SendCreate(RoomOptions options, bool here)
    {
        lastCreate = options;
        BeginOp(ClientOp.CreateRoom);
        // The count travels as one byte, so it is clamped rather than wrapped: 300 is sent as 255
        // and -1 as 0.
        outgoing.Byte((byte)Math.Clamp(options.MaxPlayers, 0, 255));
        outgoing.Int(options.PlayerTtlMs);
        outgoing.Bool(options.IsOpen);
        outgoing.Bool(here);
        State = ClientState.Joining;
    }

    /// <summary>Returns to room <paramref name="name"/>, in which this player is still listed, with <see cref="SessionToken"/>.</summary>
    public bool RejoinRoom(string name)
    {
        if (!Ready("rejoin a room"))
        {
            return false;
        }
        if (name.Length > limits.MaxRoomNameChars)
        {
            log.Warning($"rejoin refused: room name of {name.Length} characters");
            return false;
        }
        movesLeft = MaxMoves;
        SendRejoin(name);
        return true;
    }

    private void SendRejoin(string name)
    {
        BeginOp(ClientOp.RejoinRoom);
        outgoing.String(name);
        // A token longer than 16 bytes, the most OnWelcome accepts, is replaced by an empty one.
        // This can matter because the game may set SessionToken itself.
        outgoing.Bytes(SessionToken.Length <= 16 ? SessionToken : []);
        rejoining = true;
        State = ClientState.Joining;
    }

    public bool LeaveRoom()
    {
        if (!InRoom)
        {
            log.Warning("leave refused: in no room");
            return false;
        }
        // Only queues the request. The client stays in the room, and room messages are still
        // handled, until OnLeftRoom gets the server's answer.
        BeginOp(ClientOp.LeaveRoom);
        return true;
    }

    private bool Ready(string what)
    {
        if (State != ClientState.ConnectedToMaster)
        {
            log.Warning($"cannot {what}: the client is {State}");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Guards the in-room calls: logs and returns false outside a room. After it passes, Room and
    /// LocalPlayer are not null, which the callers rely on.
    /// </summary>
    private bool InRoomFor(string what)
    {
        if (!InRoom)
        {
            log.Warning($"cannot {what}: in no room");
            return false;
        }
        return true;
    }

    // ---- Room state ----

    /// <summary>Sets room properties (a null value removes the key). They change when the server reports them back, on every peer alike.</summary>
    public bool SetRoomProperties(IReadOnlyDictionary<string, object?> changes)
    {
        if (!InRoomFor("set room properties") || !CheckTable(changes, "room properties"))
        {
            return false;
        }
        BeginOp(ClientOp.SetRoomProperties);
        WireValues.WriteTable(outgoing, changes);
        return true;
    }

    /// <summary>
    /// The values are sent under this player's number and are not applied here; they change in
    /// OnPlayerProperties when the server reports them.
    /// </summary>
    public bool SetLocalPlayerProperties(IReadOnlyDictionary<string, object?> changes)
    {
        if (!InRoomFor("set player properties") || !CheckTable(changes, "player properties"))
        {
            return false;
        }
        BeginOp(ClientOp.SetPlayerProperties);
        outgoing.Int(LocalPlayer!.Number);
        WireValues.WriteTable(outgoing, changes);
        return true;
    }

    public bool SetScore(int score) => SetLocalPlayerProperties(new Dictionary<string, object?> { [NetProtocol.ScoreKey] = score });

    /// <summary>
    /// Sends the sum of the score held here and the amount. Outside a room LocalPlayer is null, and
    /// the result is false without a log entry.
    /// </summary>
    public bool AddScore(int amount) => LocalPlayer is { } local && SetScore(local.Score + amount);

    /// <summary>Sends a room event; with <paramref name="cache"/> the room keeps it for players who join later.</summary>
    public bool RaiseEvent(byte code, IReadOnlyDictionary<string, object?> content, EventReceivers receivers, bool cache)
    {
        if (!InRoomFor("raise an event") || !CheckTable(content, "event content", limits.MaxEventEntries))
        {
            return false;
        }
        // Lets 1 to 199 pass: 0 and 200 are both refused.
        if (code is 0 or >= 200)
        {
            log.Error($"event code {code} refused: codes are 1 to 199");
            return false;
        }
        BeginOp(ClientOp.RaiseEvent);
        outgoing.Byte(code);
        outgoing.Byte((byte)receivers);
        outgoing.Bool(cache);
        WireValues.WriteTable(outgoing, content);
        return true;
    }

    /// <summary>Only the host opens or closes the room to random joins.</summary>
    public bool SetRoomOpen(bool open)
    {
        if (!InRoomFor("open or close the room") || !HostFor("open or close the room"))
        {
            return false;
        }
        BeginOp(ClientOp.SetRoomOpen);
        outgoing.Bool(open);
        return true;
    }

    private bool HostFor(string what)
    {
        if (!IsHost)
        {
            log.Error($"cannot {what}: only the host peer may");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Checks a whole table before BeginOp is called, so a refused table leaves nothing half
    /// written in the outgoing buffer. Without max the limit is the one for a property message;
    /// events pass their own. An empty table passes.
    /// </summary>
    private bool CheckTable(IReadOnlyDictionary<string, object?> table, string what, int? max = null)
    {
        if (table.Count > (max ?? limits.MaxPropertiesPerMessage))
        {
            log.Error($"{what} refused: {table.Count} entries");
            return false;
        }
        foreach (var (key, value) in table)
        {
            if (key.Length == 0 || key.Length > limits.MaxKeyChars || !WireValues.IsSupported(value) || !FitsLimits(value))
            {
                log.Error($"{what} refused: key \"{key}\" or its value is not carried");
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Limits the types whose size varies, with strings counted in characters and byte arrays in
    /// bytes. Other values, null among them, pass here; whether their type can be sent at all is
    /// decided by WireValues.IsSupported.
    /// </summary>
    private bool FitsLimits(object? value) => value switch
    {
        string s => s.Length <= limits.MaxStringValueChars,
        byte[] b => b.Length <= limits.MaxBytesValue,
        int[] ints => ints.Length <= WireValues.MaxInts(limits),
        _ => true,
    };

    // ---- Level ----

    /// <summary>The host's level load for the room: the other peers with scene synchronisation on are told to load it too.</summary>
    public bool LoadLevel(string level)
    {
        if (!InRoomFor("load a level for the room") || !HostFor("load a level for the room"))
        {
            return false;
        }
        if (!NetNames.IsLevelName(level, limits.MaxLevelNameChars))
        {
            log.Error($"level name \"{level}\" refused");
            return false;
        }
        BeginOp(ClientOp.LoadLevel);
        outgoing.String(level);
        // The host notes the level at once and gets no LevelLoadRequested from this call, so it
        // has to load the level itself.
        Room!.Level = level;
        return true;
    }

    // ---- Remote calls ----

    /// <summary>
    /// Calls <paramref name="method"/> on network object <paramref name="viewId"/>. To <see cref="CallTarget.All"/>
    /// it runs here at once and on the others when they receive it; to the host it runs at once when this is the host.
    /// </summary>
    public bool Call(int viewId, string method, CallTarget target, params object?[] args)
    {
        if (viewId == 0)
        {
            log.Error($"remote call {method} refused: the object was not created over the network (id 0)");
            return false;
        }
        if (!InRoomFor($"send remote call {method}"))
        {
            return false;
        }
        // The name, the argument count and each argument are checked before anything is written,
        // because an operation that has been begun cannot be taken back out of the batch.
        if (!NetNames.IsMethodName(method, limits.MaxMethodNameChars) || args.Length > limits.MaxCallArguments || !args.All(a => WireValues.IsSupported(a) && FitsLimits(a)))
        {
            log.Error($"remote call {method} refused: bad name or arguments");
            return false;
        }
        // Two separate choices follow, run here and send. For All both happen; for Host on the
        // host itself it only runs here; for Host on another peer, or any other target, it is only
        // sent.
        bool runHere = target == CallTarget.All || (target == CallTarget.Host && IsHost);
        if (!(target == CallTarget.Host && IsHost))
        {
            BeginOp(ClientOp.Call);
            outgoing.Int(viewId);
            outgoing.String(method);
            outgoing.Byte((byte)target);
            outgoing.UShort((ushort)args.Length);
            foreach (object? arg in args)
            {
                WireValues.Write(outgoing, arg);
            }
        }
        // Runs after the arguments are written, so a method that alters an array argument does not
        // change what the others get, and operations it queues itself follow this call. The result
        // stays true even if no method ran.
        if (runHere)
        {
            Calls.Invoke(viewId, method, args, new RemoteCallInfo(LocalPlayer!.Number, viewId, true));
        }
        return true;
    }

    // ---- Network objects ----

    /// <summary>
    /// Creates a network object from <paramref name="template"/> (a path under the template folders). It belongs
    /// to this player; its id is returned at once (0 when refused) and every other peer gets its copy.
    /// </summary>
    public NetworkObjectInfo? Create(string template, Vector3 position, Quaternion rotation, params object?[] data)
    {
        // Each refusal returns null, and the checks come before an id is taken, so a refused
        // creation uses up no serial.
        if (!InRoomFor($"create {template}"))
        {
            return null;
        }
        if (NetNames.CheckTemplatePath(template, limits.MaxTemplatePathChars) is { } bad)
        {
            log.Error($"network creation refused: {bad}");
            return null;
        }
        if (data.Length > limits.MaxCallArguments || !data.All(a => WireValues.IsSupported(a) && FitsLimits(a)))
        {
            log.Error($"network creation of {template} refused: bad creation data");
            return null;
        }
        // There are two limits: how many objects this player has now, and how many serials were
        // used in this room. Destroying an object frees the first but not the second.
        if (objects.Values.Count(o => o.IsMine) >= limits.MaxObjectsPerPeer || nextObjectSerial >= NetProtocol.IdRange)
        {
            log.Error($"network creation of {template} refused: this player has no object ids left");
            return null;
        }
        // Every player number has its own block of IdRange ids, so peers can pick ids without
        // asking the server. Player 3's first object gets 3 * IdRange + 1; a serial that reached
        // IdRange would fall into player 4's block.
        int id = LocalPlayer!.Number * NetProtocol.IdRange + nextObjectSerial++;
        BeginOp(ClientOp.Create);
        outgoing.Int(id);
        outgoing.String(template);
        outgoing.Vector3(position);
        outgoing.Quaternion(rotation);
        outgoing.UShort((ushort)data.Length);
        foreach (object? value in data)
        {
            WireValues.Write(outgoing, value);
        }
        var info = new NetworkObjectInfo(id, LocalPlayer.Number, template, position, rotation, data, true);
        objects[id] = info;
        return info;
    }

    /// <summary>Destroys an object of this player on every peer.</summary>
    public bool Destroy(int id)
    {
        if (!InRoomFor($"destroy object {id}"))
        {
            return false;
        }
        if (!objects.TryGetValue(id, out var info) || !info.IsMine)
        {
            log.Error($"destroy of object {id} refused: it is not this player's");
            return false;
        }
        // The object and its registered components go at once, without waiting for the server, so
        // calls still on their way to this id find nothing here.
        BeginOp(ClientOp.Destroy);
        outgoing.Int(id);
        objects.Remove(id);
        Calls.Unregister(id);
        return true;
    }

    /// <summary>Sends this tick's stream of an object of this player (or, on the host, of a scene object).</summary>
    public bool SendStream(int id, ReplicationWriter stream)
    {
        if (!InRoom)
        {
            return false;
        }
        // For an object in the list its owner decides. An id that is not listed is accepted only
        // from the host and only from 1 up to, but not including, SceneIdLimit.
        bool mine = objects.TryGetValue(id, out var info) ? info.IsMine : id > 0 && id < NetProtocol.SceneIdLimit && IsHost;
        if (!mine)
        {
            log.Error($"stream of object {id} refused: only its owner writes it");
            return false;
        }
        if (stream.Length > limits.MaxStreamBytes)
        {
            log.Error($"stream of object {id} refused: {stream.Length} bytes");
            return false;
        }
        BeginOp(ClientOp.Stream);
        outgoing.Int(id);
        outgoing.Bytes(stream.Span);
        return true;
    }

    // ---- Pump ----

    /// <summary>
    /// Takes what arrived, hands it on (when the message queue runs) and sends what was queued since the
    /// last call. <paramref name="nowMs"/> is the local clock.
    /// </summary>
    public void Service(long nowMs)
    {
        // Comes first because HandleFrame works out the server offset from it. Dispatching before
        // flushing lets operations queued by the handlers go out in the same call.
        localNow = nowMs;
        try
        {
            transport.Poll(this);
        }
        catch (Exception e)
        {
            // A failed poll does not end the call: messages already queued are still handled and
            // the outgoing batch is still sent.
            log.Error($"network poll failed: {e}");
        }
        DispatchInbox();
        Flush();
    }

    /// <summary>
    /// Handles waiting messages until none is left, a handler stops the queue, or the client is
    /// disconnected. All three are tested again after each message because handlers can change
    /// them.
    /// </summary>
    private void DispatchInbox()
    {
        while (IsMessageQueueRunning && (heldRest is not null || inbox.Count > 0) && State != ClientState.Disconnected)
        {
            try
            {
                if (heldRest is { } rest)
                {
                    heldRest = null;
                    // The held bytes begin at an operation, not at a message header, so they go to
                    // HandleOps directly with the count that was kept.
                    reader.Reset(rest, 0, rest.Length);
                    HandleOps(heldOps);
                }
                else
                {
                    HandleFrame(inbox.Dequeue());
                }
            }
            catch (ProtocolViolationException e)
            {
                // A message that breaks the protocol ends the connection, since the position of
                // the next operation in it is no longer known. Operations handled before the
                // broken one keep their effect.
                log.Error($"the server sent a broken message ({e.Message}); disconnecting");
                transport.Disconnect();
                Closed($"the server sent a broken message: {e.Message}");
            }
        }
    }

    /// <summary>Sends the operations queued so far as one message.</summary>
    public void Flush()
    {
        if (outgoingOps == 0)
        {
            return;
        }
        // Fills in the count that BeginOp left as 0 at the start of the buffer.
        outgoing.PatchUShort(0, (ushort)outgoingOps);
        try
        {
            transport.Send(outgoing.Span);
        }
        catch (Exception e)
        {
            log.Error($"network send failed: {e.Message}");
        }
        // Done after a failed send as well: those operations are dropped, not tried again.
        outgoing.Clear();
        outgoingOps = 0;
    }

    /// <summary>
    /// Starts one operation; the caller must append exactly its arguments next, before another
    /// BeginOp, or the server would read them as something else.
    /// </summary>
    private void BeginOp(ClientOp op)
    {
        // A full batch is sent before the new operation begins, so that no operation is split
        // between two messages. Flushing at half the frame size leaves the other half for this
        // operation's arguments.
        if (outgoingOps >= limits.MaxOpsPerFrame || outgoing.Length > limits.MaxFrameBytes / 2)
        {
            Flush();
        }
        if (outgoingOps == 0)
        {
            // Room for the operation count, which is known only when the batch is sent.
            outgoing.UShort(0);
        }
        outgoing.Byte((byte)op);
        outgoingOps++;
    }

    void IClientTransportEvents.OnTransportConnected()
    {
        // The server's welcome follows; until then the client is still connecting.
    }

    void IClientTransportEvents.OnTransportData(byte[] data, int offset, int count)
    {
        if (State == ClientState.Disconnected)
        {
            return;
        }
        // Only this message is skipped; the connection stays open.
        if (count > limits.MaxServerFrameBytes)
        {
            log.Error($"a message of {count} bytes from the server ignored");
            return;
        }
        // Copied out of the transport's buffer, because the message may wait here through several
        // Service calls.
        inbox.Enqueue(data.AsSpan(offset, count).ToArray());
    }

    void IClientTransportEvents.OnTransportClosed(string cause)
    {
        if (State == ClientState.Disconnected)
        {
            return;
        }
        // Messages that came before the link closed are still reported, in order. One of them may
        // itself disconnect the client, so the state is tested again to keep Closed from running
        // twice.
        DispatchInbox();
        if (State != ClientState.Disconnected)
        {
            Closed(cause);
        }
    }

    private void Closed(string cause)
    {
        // Read before the state changes, because InRoom depends on it.
        bool wasInRoom = InRoom;
        State = ClientState.Disconnected;
        afterMove = null;
        inbox.Clear();
        heldRest = null;
        outgoing.Clear();
        outgoingOps = 0;
        ClearRoom();
        log.Info($"disconnected: {cause}");
        // Reports come last, when the state is Disconnected and the buffers are empty, so a
        // handler may start a new connection. LastRoomName and SessionToken are kept, which is
        // what makes ReconnectAndRejoin possible.
        if (wasInRoom)
        {
            Raise(LeftRoom);
        }
        Raise(ConnectionFailed, cause);
    }

    private void ClearRoom()
    {
        Room = null;
        LocalPlayer = null;
        objects.Clear();
        nextObjectSerial = 1;
    }

    // ---- Incoming ----

    private void HandleFrame(byte[] frame)
    {
        // A message starts with the server's clock as a long and the operation count as an
        // unsigned short; the operations follow.
        reader.Reset(frame, 0, frame.Length);
        long serverTime = reader.Long();
        serverOffset = serverTime - localNow;
        HandleOps(reader.UShort());
    }

    private void HandleOps(int ops)
    {
        moved = false;
        // Besides the count, two things end the loop: a handler that disconnected, and a redirect.
        for (int i = 0; i < ops && State != ClientState.Disconnected && !moved; i++)
        {
            HandleOp((ServerOp)reader.Byte());
            if (!IsMessageQueueRunning && i + 1 < ops && State != ClientState.Disconnected && !moved)
            {
                // A handler stopped the queue (a level load): the rest of this message waits with it.
                heldRest = reader.SliceBack(reader.Position, reader.Position + reader.Remaining).ToArray();
                // Operations left after this one. If the second of five stops the queue, i is 1
                // and 3 are held. When the last one stops it there is nothing to hold, which the
                // test above covers.
                heldOps = ops - i - 1;
                return;
            }
        }
    }

    /// <summary>
    /// Operations carry no length, so each handler must read all its fields even when it ignores
    /// them. For the same reason an unknown code cannot be skipped and is treated as a broken
    /// message.
    /// </summary>
    private void HandleOp(ServerOp op)
    {
        switch (op)
        {
            case ServerOp.Welcome: OnWelcome(); break;
            case ServerOp.JoinedRoom: OnJoinedRoom(); break;
            case ServerOp.JoinRandomFailed: OnJoinFailed(random: true); break;
            case ServerOp.JoinRoomFailed: OnJoinFailed(random: false); break;
            case ServerOp.LeftRoom: OnLeftRoom(); break;
            case ServerOp.PlayerEntered: OnPlayerEntered(); break;
            case ServerOp.PlayerLeft: OnPlayerLeft(); break;
            case ServerOp.PlayerActivity: OnPlayerActivity(); break;
            case ServerOp.HostChanged: OnHostChanged(); break;
            case ServerOp.PlayerProperties: OnPlayerProperties(); break;
            case ServerOp.RoomProperties: OnRoomProperties(); break;
            case ServerOp.Event: OnEvent(); break;
            case ServerOp.Call: OnCall(); break;
            case ServerOp.Created: OnCreated(); break;
            case ServerOp.Destroyed: OnDestroyed(); break;
            case ServerOp.Stream: OnStream(); break;
            case ServerOp.LoadLevel: OnLoadLevel(); break;
            case ServerOp.RoomOpen: OnRoomOpen(); break;
            case ServerOp.Redirect: OnRedirect(); break;
            default: throw new ProtocolViolationException($"unknown server operation {(byte)op}");
        }
    }

    private void OnWelcome()
    {
        // Replaces the id the game set, so a later hello from this client sends the one the server
        // gave.
        UserId = reader.String(limits.MaxUserIdChars, "user id");
        byte[] token = reader.Bytes(16, "session token");
        State = ClientState.ConnectedToMaster;
        log.Info($"connected to the room server as \"{NickName}\", user id \"{UserId}\"");
        connectionToken = token;
        // After a redirect the pending request is repeated at once and ConnectedToMaster is not
        // raised, so the game does not start a second request of its own.
        if (afterMove is { } next)
        {
            afterMove = null;
            switch (next.Intent)
            {
                case RedirectIntent.JoinReserved:
                    BeginOp(ClientOp.JoinReserved);
                    outgoing.String(next.Room);
                    outgoing.String(next.Ticket);
                    State = ClientState.Joining;
                    break;
                case RedirectIntent.CreateRoom:
                    SendCreate(lastCreate, here: true);
                    break;
                default:
                    SendRejoin(next.Room);
                    break;
            }
            return;
        }
        if (rejoinOnConnect)
        {
            rejoinOnConnect = false;
            SendRejoin(LastRoomName);
            return;
        }
        connectionToken = token;
        Raise(ConnectedToMaster);
    }

    /// <summary>
    /// Reads one player in the order the server writes the fields. The host flag is not part of
    /// them; both callers set it from the host number.
    /// </summary>
    private RoomPlayer ReadPlayer(int localNumber)
    {
        int number = reader.Int();
        string name = reader.String(limits.MaxPlayerNameChars, "player name");
        string userId = reader.String(limits.MaxUserIdChars, "user id");
        bool inactive = reader.Bool();
        var player = new RoomPlayer(number, name, userId, inactive, number == localNumber);
        foreach (var (key, value) in WireValues.ReadTable(reader, limits, limits.MaxPlayerProperties, "player properties"))
        {
            player.Properties[key] = value;
        }
        return player;
    }

    private void OnJoinedRoom()
    {
        string name = reader.String(limits.MaxRoomNameChars, "room name");
        int maxPlayers = reader.Byte();
        int ttl = reader.Int();
        bool open = reader.Bool();
        int me = reader.Int();
        int host = reader.Int();
        string level = reader.String(limits.MaxLevelNameChars, "level name");
        // The room is built in a local variable and published only when the whole operation has
        // been read, so a broken message never leaves a half-filled Room.
        var room = new ClientRoom(name, maxPlayers, ttl, open) { HostNumber = host, Level = level };
        // The full table of a room can have gathered from many changes, so it may hold more
        // entries than one property message.
        foreach (var (key, value) in WireValues.ReadTable(reader, limits, ushort.MaxValue, "room properties"))
        {
            room.Properties[key] = value;
        }
        int count = reader.Count(255, "players");
        for (int i = 0; i < count; i++)
        {
            var player = ReadPlayer(me);
            player.IsHost = player.Number == host;
            room.Players[player.Number] = player;
        }
        // The in-room code uses LocalPlayer without a null test, so a list without this player is
        // refused here.
        if (!room.Players.TryGetValue(me, out var local))
        {
            throw new ProtocolViolationException("the room does not list this player");
        }
        objects.Clear();
        nextObjectSerial = 1;
        Room = room;
        LocalPlayer = local;
        LastRoomName = name;
        if (!rejoining)
        {
            // A fresh join: this connection's token is the player's token in the room.
            SessionToken = connectionToken;
        }
        rejoining = false;
        State = ClientState.Joined;
        log.Info($"joined room {name} as player {me} ({room.PlayerCount}/{room.MaxPlayers})");
        Raise(JoinedRoom);
        // The level loaded before this player came is asked for after JoinedRoom. A host is left
        // out, and so is a room whose level name is empty.
        if (AutomaticallySyncScene && !local.IsHost && level.Length > 0)
        {
            Raise(LevelLoadRequested, level);
        }
    }

    private void OnJoinFailed(bool random) => OnJoinFailedWith(random, reader.String(limits.MaxStringValueChars, "reason"));

    /// <summary>
    /// Shared by the server's refusal and a refused redirect. A pending join goes back to
    /// ConnectedToMaster before the report, so a handler can ask again straight away, for example
    /// create a room after a failed random join.
    /// </summary>
    private void OnJoinFailedWith(bool random, string reason)
    {
        if (State == ClientState.Joining)
        {
            State = ClientState.ConnectedToMaster;
        }
        rejoining = false;
        log.Info($"{(random ? "random join" : "rejoin")} failed: {reason}");
        if (random)
        {
            Raise(JoinRandomFailed, reason);
        }
        else
        {
            Raise(JoinRoomFailed, reason);
        }
    }

    private void OnLeftRoom()
    {
        ClearRoom();
        State = ClientState.ConnectedToMaster;
        log.Info("left the room");
        Raise(LeftRoom);
        // Back on the matchmaking server, as after connecting.
        if (State == ClientState.ConnectedToMaster)
        {
            Raise(ConnectedToMaster);
        }
    }

    /// <summary>
    /// Serves as a guard as well as a getter: handlers that do not need the room call it just to
    /// refuse a message outside one, which ends the connection in DispatchInbox.
    /// </summary>
    private ClientRoom CurrentRoom() => Room ?? throw new ProtocolViolationException("a room message outside a room");

    private RoomPlayer Listed(int number) => CurrentRoom().Player(number) ?? throw new ProtocolViolationException($"player {number} is not in the room");

    private void OnPlayerEntered()
    {
        var room = CurrentRoom();
        var player = ReadPlayer(LocalPlayer!.Number);
        player.IsHost = player.Number == room.HostNumber;
        // The indexer replaces an entry with the same number instead of failing on it.
        room.Players[player.Number] = player;
        log.Info($"player {player.Number} \"{player.NickName}\" entered the room");
        Raise(PlayerEntered, player);
    }

    private void OnPlayerLeft()
    {
        var player = Listed(reader.Int());
        CurrentRoom().Players.Remove(player.Number);
        log.Info($"player {player.Number} \"{player.NickName}\" left the room");
        Raise(PlayerLeft, player);
    }

    private void OnPlayerActivity()
    {
        var player = Listed(reader.Int());
        player.IsInactive = reader.Bool();
        Raise(PlayerActivityChanged, player);
    }

    private void OnHostChanged()
    {
        var room = CurrentRoom();
        var host = Listed(reader.Int());
        room.HostNumber = host.Number;
        // The flag is written for the whole list, which also takes it from the former host.
        foreach (var player in room.Players.Values)
        {
            player.IsHost = player == host;
        }
        log.Info($"player {host.Number} \"{host.NickName}\" is the host now");
        Raise(HostChanged, host);
    }

    private void OnPlayerProperties()
    {
        var player = Listed(reader.Int());
        var changes = WireValues.ReadTable(reader, limits, limits.MaxPropertiesPerMessage, "player properties");
        Apply(player.Properties, changes);
        Raise(PlayerPropertiesChanged, player, (IReadOnlyDictionary<string, object?>)changes);
    }

    private void OnRoomProperties()
    {
        var room = CurrentRoom();
        var sender = room.Player(reader.Int());
        var changes = WireValues.ReadTable(reader, limits, limits.MaxPropertiesPerMessage, "room properties");
        Apply(room.Properties, changes);
        Raise(RoomPropertiesChanged, sender, (IReadOnlyDictionary<string, object?>)changes);
    }

    /// <summary>
    /// Merges changes into a table, with null meaning removal: {a: 1, b: 2} with the changes {a:
    /// null, c: 3} becomes {b: 2, c: 3}. Keys that are not named keep their values.
    /// </summary>
    private static void Apply(Dictionary<string, object?> target, Dictionary<string, object?> changes)
    {
        foreach (var (key, value) in changes)
        {
            if (value is null)
            {
                target.Remove(key);
            }
            else
            {
                target[key] = value;
            }
        }
    }

    private void OnEvent()
    {
        CurrentRoom();
        int sender = reader.Int();
        byte code = reader.Byte();
        var content = WireValues.ReadTable(reader, limits, limits.MaxEventEntries, "event content");
        // The sender goes out as a bare number and is not looked up, so an event whose sender is
        // not in the player list is still reported.
        Raise(EventReceived, sender, code, (IReadOnlyDictionary<string, object?>)content);
    }

    private void OnCall()
    {
        CurrentRoom();
        int sender = reader.Int();
        int viewId = reader.Int();
        string method = reader.String(limits.MaxMethodNameChars, "method name");
        int argc = reader.Count(limits.MaxCallArguments, "call arguments");
        object?[] args = new object?[argc];
        for (int i = 0; i < argc; i++)
        {
            args[i] = WireValues.Read(reader, limits);
        }
        // Calls.Invoke matches the name and the argument types against the marked methods and logs
        // a mismatch. A call that fits nothing is therefore dropped without harm to the
        // connection.
        Calls.Invoke(viewId, method, args, new RemoteCallInfo(sender, viewId, false));
    }

    private void OnCreated()
    {
        CurrentRoom();
        int owner = reader.Int();
        int id = reader.Int();
        string template = reader.String(limits.MaxTemplatePathChars, "template path");
        var position = reader.Vector3();
        var rotation = reader.Quaternion();
        int argc = reader.Count(limits.MaxCallArguments, "creation data");
        object?[] data = new object?[argc];
        for (int i = 0; i < argc; i++)
        {
            data[i] = WireValues.Read(reader, limits);
        }
        // Checked after all fields are read, so a refused object leaves the reader at the next
        // operation. The object is then in no list, and later messages about its id must cope with
        // that.
        if (NetNames.CheckTemplatePath(template, limits.MaxTemplatePathChars) is { } bad)
        {
            log.Error($"network object {id} not created: {bad}");
            return;
        }
        bool mine = owner == LocalPlayer!.Number;
        var info = new NetworkObjectInfo(id, owner, template, position, rotation, data, mine);
        objects[id] = info;
        if (mine)
        {
            // Our own object, back after a rejoin: ids go on after it.
            nextObjectSerial = Math.Max(nextObjectSerial, id % NetProtocol.IdRange + 1);
        }
        Raise(ObjectCreated, info);
    }

    private void OnDestroyed()
    {
        CurrentRoom();
        int id = reader.Int();
        // An unknown id is ignored, for instance one whose creation was refused here. For a known
        // one the components are unregistered before the report, so a handler sees the object
        // already gone.
        if (objects.Remove(id, out var info))
        {
            Calls.Unregister(id);
            Raise(ObjectDestroyed, info);
        }
    }

    private void OnStream()
    {
        CurrentRoom();
        int id = reader.Int();
        byte[] payload = reader.Bytes(limits.MaxStreamBytes, "stream");
        // The payload is read before this test, as the reader has to move past it even when nobody
        // listens.
        if (StreamReceived is null)
        {
            return;
        }
        streamReader.Reset(payload);
        Raise(StreamReceived, id, streamReader);
    }

    private void OnLoadLevel()
    {
        var room = CurrentRoom();
        string level = reader.String(limits.MaxLevelNameChars, "level name");
        // Stored even when scene synchronisation is off, so the game can still look up the level
        // on Room.
        room.Level = level;
        log.Info($"the host loads level {level}");
        if (AutomaticallySyncScene)
        {
            Raise(LevelLoadRequested, level);
        }
    }

    private void OnRoomOpen()
    {
        CurrentRoom().IsOpen = reader.Bool();
    }

    /// <summary>
    /// The room lives on another server of the group: this link closes, the client connects there (still
    /// "connecting" to the game) and asks again. The game hears of it only through <see cref="MovedToServer"/>.
    /// </summary>
    private void OnRedirect()
    {
        string address = reader.String(limits.MaxStringValueChars, "server address");
        var intent = (RedirectIntent)reader.Byte();
        string room = reader.String(limits.MaxRoomNameChars, "room name");
        string ticket = reader.String(limits.MaxRoomNameChars, "reservation ticket");
        // The byte was cast without a check, so the range test refuses numbers that are no known
        // intent. Outside Joining there is no request to repeat on another server.
        if (State != ClientState.Joining || intent is < RedirectIntent.JoinReserved or > RedirectIntent.RejoinRoom)
        {
            throw new ProtocolViolationException($"a move to another server ({intent}) while {State}");
        }
        // Splits at the last colon: "host:7000" gives the name "host" and port 7000. A colon at
        // position 0 would mean an empty name, and NumberStyles.None refuses signs and spaces in
        // the port.
        int colon = address.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(address.AsSpan(colon + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
        {
            throw new ProtocolViolationException($"\"{address}\" is not a server address");
        }
        // The count goes down whether or not the transport agrees. From 3, three moves pass; the
        // fourth finds 0 and leaves -1, which is how the next line tells too many moves from a
        // transport that cannot move.
        if (movesLeft-- <= 0 || !transport.MoveTo(address[..colon], port))
        {
            string reason = movesLeft < 0 ? $"sent from server to server more than {MaxMoves} times" : "this connection cannot move to another server";
            log.Error($"move to {address} refused: {reason}");
            // The old connection is still up in this case, so the request just fails like any
            // other. Only a rejoin is reported as JoinRoomFailed.
            OnJoinFailedWith(intent == RedirectIntent.RejoinRoom ? false : true, reason);
            return;
        }
        log.Info($"the room is on server {address}: moving there");
        bool keepRejoining = intent == RedirectIntent.RejoinRoom;
        // The link is dropped without Closed, so the game gets neither LeftRoom nor
        // ConnectionFailed for a move. Queued messages in both directions belonged to the old
        // server and are cleared.
        transport.Disconnect();
        inbox.Clear();
        heldRest = null;
        outgoing.Clear();
        outgoingOps = 0;
        // Must be set before the new welcome arrives, since OnWelcome takes the request from here.
        afterMove = (intent, room, ticket);
        moved = true;
        // False for a create or a reserved join, so that the new server's token becomes
        // SessionToken on joining; a rejoin keeps the old token.
        rejoining = keepRejoining;
        State = ClientState.Connecting;
        var hello = new Hello { GameVersion = GameVersion, Name = NickName, UserId = UserId };
        try
        {
            transport.Connect(hello.Encode());
        }
        catch (Exception e)
        {
            afterMove = null;
            // The old link is gone by now, so a failed start here ends the session and is reported
            // through ConnectionFailed.
            Closed($"could not connect to server {address}: {e.Message}");
            return;
        }
        Raise(MovedToServer, address);
    }

    // ---- Reporting: a handler that throws is logged and the stream goes on ----

    private void Raise(Action? handler)
    {
        // Keeps an exception from game code away from DispatchInbox, so the rest of the message is
        // still handled. Subscribers run as one call: one that throws stops those after it for
        // this report.
        try
        {
            handler?.Invoke();
        }
        catch (Exception e)
        {
            log.Error($"a network report handler failed: {e}");
        }
    }

    private void Raise<T>(Action<T>? handler, T value)
    {
        try
        {
            handler?.Invoke(value);
        }
        catch (Exception e)
        {
            log.Error($"a network report handler failed: {e}");
        }
    }

    private void Raise<T1, T2>(Action<T1, T2>? handler, T1 a, T2 b)
    {
        try
        {
            handler?.Invoke(a, b);
        }
        catch (Exception e)
        {
            log.Error($"a network report handler failed: {e}");
        }
    }

    private void Raise<T1, T2, T3>(Action<T1, T2, T3>? handler, T1 a, T2 b, T3 c)
    {
        try
        {
            handler?.Invoke(a, b, c);
        }
        catch (Exception e)
        {
            log.Error($"a network report handler failed: {e}");
        }
    }
}

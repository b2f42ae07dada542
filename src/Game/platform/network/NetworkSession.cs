using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Battlegrid.Engine;
using Battlegrid.Net;
using Battlegrid.Net.Client;
using Battlegrid.Net.Protocol;
using Battlegrid.Net.Transport;

namespace Battlegrid.Game;

/// <summary>
/// The game's one connection to the room service, one per engine (<see cref="Of"/>): connecting with a game
/// version, matchmaking, the room and its players, remote calls through <see cref="NetworkView"/>s, objects
/// created over the network from the game's templates, their replication streams, and the host's
/// synchronised level load.
/// <para>
/// It is a system of the engine's step: at the start of every frame (after the scene starts, before the
/// physics steps and every component hook) it hands the game what arrived, in the order each sender sent it:
/// the reports below, the calls, the created and destroyed objects, the streams and the level loads; at the
/// end of the frame it writes the replication ticks that are due (<see cref="NetProtocol.TickRate"/> a
/// second) and sends what the frame queued. Every report, call and hook therefore runs on the main thread;
/// the network's own threads only queue.
/// </para>
/// <para>
/// The server comes from <see cref="ServerOverride"/>, else <see cref="CommandLineServer"/>, else the
/// preference <see cref="ServerAddressKey"/>, else 127.0.0.1 on the fixed port. When the server is on this
/// machine and nothing listens on its port, the session starts the room server inside the process (on a
/// thread of its own, on loopback) and connects to it, so two windows on one machine meet with no set-up.
/// </para>
/// </summary>
public sealed class NetworkSession : IGameSystem<NetworkSession>, IDisposable
{
    /// <summary>Preference with the server setting, "HOST:PORT".</summary>
    public const string ServerAddressKey = "ServerAddress";

    /// <summary>Preference with the player's name.</summary>
    public const string NickNameKey = "NickName";

    /// <summary>Preference with the name of the last room joined, to rejoin it on the next connection.</summary>
    public const string PreviousRoomKey = "PreviousRoomName";

    public const string LandVersion = "0.5";
    public const string NavalVersion = "0.8";

    /// <summary>The name of a player who typed none.</summary>
    public const string DefaultNickName = "DemoNick";

    private readonly GameEngine engine;
    private readonly NetLog netLog;
    private readonly SessionTransport transport;
    private readonly Dictionary<int, NetworkView> views = [];
    private readonly ReplicationWriter streamWriter = new();
    private ReplicationTicker ticker = new();
    private string? loadingLevel;
    private bool disposed;

    static NetworkSession() => ProcessState.Register(ResetProcessState);

    private NetworkSession(GameEngine engine)
    {
        this.engine = engine;
        netLog = new NetLog((level, text) => engine.Log.Write(level switch
        {
            NetLogLevel.Error => LogLevel.Error,
            NetLogLevel.Warning => LogLevel.Warning,
            _ => LogLevel.Information,
        }, "Network: " + text));
        transport = new SessionTransport(MakeTransport);
        Client = new RoomClient(transport, netLog);
        Client.ObjectCreated += OnObjectCreated;
        Client.ObjectDestroyed += OnObjectDestroyed;
        Client.StreamReceived += OnStreamReceived;
        Client.LevelLoadRequested += OnLevelLoadRequested;
        Client.LeftRoom += OnLeftRoom;
        engine.Scenes.SceneLoaded += OnSceneLoaded;
    }

    public static NetworkSession Create(GameEngine engine) => new(engine);

    /// <summary>The session of <paramref name="engine"/>, made on first use.</summary>
    public static NetworkSession Of(GameEngine engine) => engine.GetSystem<NetworkSession>();

    /// <summary>The value of the command line's <c>--server HOST:PORT</c>, for every session of the process; null when not given.</summary>
    public static string? CommandLineServer { get; set; }

    internal static void ResetProcessState() => CommandLineServer = null;

    public SystemPhase Phase => SystemPhase.FrameStart | SystemPhase.FrameEnd;

    /// <summary>The room service's client underneath, for what this class does not pass on (properties, events, the turn manager).</summary>
    public RoomClient Client { get; }

    /// <summary>This session's server setting ("HOST:PORT"), before the command line and the preference; null to use those.</summary>
    public string? ServerOverride { get; set; }

    /// <summary>Makes the link for each connection; null uses UDP (LiteNetLib) with the embedded server fallback. Tests put the in-memory network here.</summary>
    public Func<ServerAddress, IClientTransport>? TransportFactory { get; set; }

    /// <summary>When on (the default), a server on this machine that nothing listens for is started inside the process.</summary>
    public bool StartsEmbeddedServer { get; set; } = true;

    /// <summary>The room server this process started, if any; it runs until the session is disposed with the engine.</summary>
    public LiteNetRoomServer? EmbeddedServer { get; private set; }

    /// <summary>
    /// The session's clock in milliseconds (replication ticks, the server time stamp). By default real time
    /// on UDP, where the other peer and the server run in real time too, and the engine's unscaled time with
    /// a <see cref="TransportFactory"/> of the tests, so a stepped test is exact.
    /// </summary>
    public Func<long>? ClockMs { get; set; }

    private readonly System.Diagnostics.Stopwatch realClock = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>Replication ticks a second (<see cref="NetProtocol.TickRate"/> unless changed before connecting).</summary>
    public int TicksPerSecond
    {
        get => (int)Math.Round(1000.0 / ticker.IntervalMs);
        set => ticker = new ReplicationTicker(Math.Clamp(value, 1, 60));
    }

    /// <summary>The server the last connection went to (or the next one goes to).</summary>
    public ServerAddress Server => ResolveServer(log: false);

    // ---- State ----

    public string NickName
    {
        get => Client.NickName;
        set => Client.NickName = value ?? "";
    }

    public string UserId
    {
        get => Client.UserId;
        set => Client.UserId = value ?? "";
    }

    public string GameVersion => Client.GameVersion;
    public ClientState State => Client.State;
    public bool IsConnected => Client.IsConnected;
    public bool IsConnectedAndReady => Client.IsConnectedAndReady;
    public bool IsConnecting => Client.IsConnecting;
    public bool InRoom => Client.InRoom;
    public bool IsHost => Client.IsHost;
    public ClientRoom? Room => Client.Room;
    public RoomPlayer? LocalPlayer => Client.LocalPlayer;

    /// <summary>The local player's number in the room; 0 in no room.</summary>
    public int LocalNumber => Client.LocalPlayer?.Number ?? 0;

    /// <summary>The host peer's number; 0 in no room.</summary>
    public int HostNumber => Client.InRoom ? Client.Room!.HostNumber : 0;

    /// <summary>The next player in the room after the local one (the opponent of a two-player room); null when alone.</summary>
    public RoomPlayer? Opponent => Client.Room is { } room && Client.LocalPlayer is { } me ? room.Next(me) : null;

    public string LastRoomName => Client.LastRoomName;
    public long ServerTimestamp => Client.ServerTimestamp;

    /// <summary>When on, the host's <see cref="LoadLevel"/> loads the scene on every peer.</summary>
    public bool AutomaticallySyncScene
    {
        get => Client.AutomaticallySyncScene;
        set => Client.AutomaticallySyncScene = value;
    }

    /// <summary>While off, what arrives waits (a synchronised level load turns it off until its scene is loaded).</summary>
    public bool IsMessageQueueRunning
    {
        get => Client.IsMessageQueueRunning;
        set => Client.IsMessageQueueRunning = value;
    }

    /// <summary>The live views by id: the objects created over the network and the scene views.</summary>
    public IReadOnlyDictionary<int, NetworkView> Views => views;

    public NetworkView? Find(int viewId) => views.GetValueOrDefault(viewId);

    // ---- Reports, on the main thread at the start of a frame ----

    /// <summary>Ready on the matchmaking server (after connecting, and again after leaving a room).</summary>
    public event Action? ConnectedToMaster { add => Client.ConnectedToMaster += value; remove => Client.ConnectedToMaster -= value; }

    public event Action<string>? JoinRandomFailed { add => Client.JoinRandomFailed += value; remove => Client.JoinRandomFailed -= value; }

    public event Action? JoinedRoom { add => Client.JoinedRoom += value; remove => Client.JoinedRoom -= value; }

    /// <summary>A rejoin by name did not work; the reason.</summary>
    public event Action<string>? JoinRoomFailed { add => Client.JoinRoomFailed += value; remove => Client.JoinRoomFailed -= value; }

    /// <summary>The connection failed or ended; the cause.</summary>
    public event Action<string>? ConnectionFailed { add => Client.ConnectionFailed += value; remove => Client.ConnectionFailed -= value; }

    public event Action? LeftRoom { add => Client.LeftRoom += value; remove => Client.LeftRoom -= value; }

    public event Action<RoomPlayer>? PlayerEntered { add => Client.PlayerEntered += value; remove => Client.PlayerEntered -= value; }

    public event Action<RoomPlayer>? PlayerLeft { add => Client.PlayerLeft += value; remove => Client.PlayerLeft -= value; }

    /// <summary>Another player became inactive (dropped) or active again.</summary>
    public event Action<RoomPlayer>? PlayerActivityChanged { add => Client.PlayerActivityChanged += value; remove => Client.PlayerActivityChanged -= value; }

    public event Action<RoomPlayer>? HostChanged { add => Client.HostChanged += value; remove => Client.HostChanged -= value; }

    // ---- Connection and matchmaking ----

    /// <summary>Connects with the server setting and <paramref name="gameVersion"/> ("0.5" land, "0.8" naval); players meet only their own version.</summary>
    public bool Connect(string gameVersion)
    {
        transport.ForgetMove();
        ResolveServer(log: true);
        return Client.Connect(gameVersion ?? "");
    }

    public bool ReconnectAndRejoin() => Client.ReconnectAndRejoin();

    public bool JoinRandomRoom() => Client.JoinRandomRoom();

    public bool CreateRoom(RoomOptions options) => Client.CreateRoom(options);

    public bool RejoinRoom(string name) => Client.RejoinRoom(name ?? "");

    public bool LeaveRoom() => Client.LeaveRoom();

    public void Disconnect() => Client.Disconnect();

    /// <summary>Makes a turn manager over this session's room (call its <c>Update</c> every frame).</summary>
    public TurnManager CreateTurnManager() => new(Client);

    // ---- Level ----

    /// <summary>
    /// The host's level load for the room: loads <paramref name="sceneName"/> here and, with scene
    /// synchronisation on, on every other peer. Received messages wait while the scene loads, so calls
    /// sent for the new scene reach it. Refused (logged) off the host or for a scene the game lacks.
    /// </summary>
    public bool LoadLevel(string sceneName)
    {
        if (engine.Scenes.IndexOf(sceneName) < 0)
        {
            engine.Log.Error($"Network: level load of '{sceneName}' refused: the game has no such scene");
            return false;
        }
        if (!Client.LoadLevel(sceneName))
        {
            return false;
        }
        BeginLevelLoad(sceneName);
        return true;
    }

    private void OnLevelLoadRequested(string sceneName)
    {
        if (engine.Scenes.IndexOf(sceneName) < 0)
        {
            engine.Log.Error($"Network: the host loads '{sceneName}', which this game does not have; staying in this scene");
            return;
        }
        if (loadingLevel is null && engine.Scenes.Active.Name == sceneName)
        {
            // Joining a room whose level is the one on screen: nothing to load.
            engine.Log.Info($"Network: the room's level '{sceneName}' is already loaded");
            return;
        }
        BeginLevelLoad(sceneName);
    }

    private void BeginLevelLoad(string sceneName)
    {
        loadingLevel = sceneName;
        Client.IsMessageQueueRunning = false;
        engine.Scenes.Load(sceneName);
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (loadingLevel is not null && scene.Name == loadingLevel)
        {
            loadingLevel = null;
            Client.IsMessageQueueRunning = true;
        }
    }

    // ---- Network objects ----

    /// <summary>
    /// Creates an object from the template at <paramref name="templatePath"/> here and on every other peer,
    /// owned by this player; its <see cref="NetworkView"/> (added when the template has none) gets the id,
    /// and the <see cref="INetworkCreated"/> components of its top object are told on every peer. Only paths
    /// under "Database/Spawners/" and the unit catalogue folders are taken (the server checks again); anything
    /// else, a template that does not load, or no room, is refused (logged) and gives null.
    /// </summary>
    public SceneObject? Instantiate(string templatePath, Vector3 position, Quaternion rotation, params object?[] data)
    {
        if (!Client.InRoom)
        {
            engine.Log.Error($"Network: creation of '{templatePath}' refused: in no room");
            return null;
        }
        if (NetNames.CheckTemplatePath(templatePath ?? "", NetLimits.Default.MaxTemplatePathChars) is { } bad)
        {
            engine.Log.Error($"Network: creation refused: {bad}");
            return null;
        }
        if (!NetworkStream.IsFinite(position) || !NetworkStream.IsFinite(rotation) || !(data ?? []).All(NetworkStream.IsFinite))
        {
            engine.Log.Error($"Network: creation of '{templatePath}' refused: its pose or data holds a number that is not finite");
            return null;
        }
        Template? template = engine.Resources.LoadTemplate(templatePath!);
        if (template is null)
        {
            engine.Log.Error($"Network: creation of '{templatePath}' refused: the template does not load");
            return null;
        }
        NetworkObjectInfo? info = Client.Create(templatePath!, position, rotation, data ?? []);
        if (info is null)
        {
            return null;
        }
        SceneObject? made = Make(template, info);
        if (made is null)
        {
            Client.Destroy(info.Id);
        }
        return made;
    }

    /// <summary>Destroys an object of this player on every peer. Refused (logged) for another player's object or a scene view.</summary>
    public bool Destroy(NetworkView view)
    {
        if (view.IsSceneView || view.ViewID == 0 || !views.ContainsKey(view.ViewID))
        {
            engine.Log.Error($"Network: destruction of '{view.Object?.Name}' refused: it was not created over the network");
            return false;
        }
        if (!view.IsMine)
        {
            engine.Log.Error($"Network: destruction of object {view.ViewID} refused: it belongs to player {view.OwnerNumber}");
            return false;
        }
        // The view's destroyed hook tells the others.
        engine.Destroy(view.Object);
        return true;
    }

    public bool Destroy(SceneObject obj) => obj.GetComponent<NetworkView>() is { } view ? Destroy(view) : DestroyRefused(obj);

    private bool DestroyRefused(SceneObject obj)
    {
        engine.Log.Error($"Network: destruction of '{obj.Name}' refused: it has no network view");
        return false;
    }

    private SceneObject? Make(Template template, NetworkObjectInfo info)
    {
        SceneObject made;
        try
        {
            made = engine.Instantiate(template, info.Position, info.Rotation);
        }
        catch (Exception ex)
        {
            engine.Log.Error($"Network: object {info.Id} from '{info.Template}' could not be made: {ex.Message}");
            return null;
        }
        NetworkView view = made.GetComponent<NetworkView>() ?? made.AddComponent<NetworkView>();
        if (view.IsSceneView)
        {
            // A template's scene id means nothing on a created copy: the creation's id names it.
            Detach(view);
            view.SceneViewId = 0;
        }
        view.ViewID = info.Id;
        view.CreatorNumber = info.Owner;
        view.TemplatePath = info.Template;
        view.CreationData = info.Data;
        Attach(view);
        foreach (Behaviour component in made.Components.ToArray())
        {
            if (component is INetworkCreated created)
            {
                engine.Guard(component, nameof(INetworkCreated.OnNetworkCreated), () => created.OnNetworkCreated(view));
            }
        }
        return made;
    }

    private void OnObjectCreated(NetworkObjectInfo info)
    {
        if (views.ContainsKey(info.Id))
        {
            return;
        }
        Template? template = engine.Resources.LoadTemplate(info.Template);
        if (template is null)
        {
            engine.Log.Error($"Network: object {info.Id} of player {info.Owner} not made: template '{info.Template}' does not load");
            return;
        }
        Make(template, info);
    }

    private void OnObjectDestroyed(NetworkObjectInfo info)
    {
        if (views.Remove(info.Id, out NetworkView? view))
        {
            view.Session = null;
            if (!view.Object.IsDestroyed)
            {
                engine.Destroy(view.Object);
            }
        }
    }

    private void OnLeftRoom()
    {
        // The room's objects go with the room; the scene views stay for the next one.
        foreach (NetworkView view in views.Values.Where(v => !v.IsSceneView).ToList())
        {
            views.Remove(view.ViewID);
            Client.Calls.Unregister(view.ViewID);
            view.Session = null;
            if (!view.Object.IsDestroyed)
            {
                engine.Destroy(view.Object);
            }
        }
    }

    internal void AttachSceneView(NetworkView view)
    {
        int id = view.SceneViewId;
        if (!NetworkView.IsSceneId(id))
        {
            engine.Log.Error($"Network: scene view id {id} on '{view.Object.Name}' refused: scene views are 1 to {NetProtocol.SceneIdLimit - 1}");
            return;
        }
        if (views.TryGetValue(id, out NetworkView? other) && other != view)
        {
            engine.Log.Error($"Network: scene view id {id} on '{view.Object.Name}' refused: '{other.Object.Name}' has it");
            return;
        }
        view.ViewID = id;
        Attach(view);
    }

    private void Attach(NetworkView view)
    {
        view.Session = this;
        views[view.ViewID] = view;
        RegisterComponents(view);
    }

    internal void RegisterComponents(NetworkView view)
    {
        if (view.Session != this || !views.TryGetValue(view.ViewID, out NetworkView? known) || known != view)
        {
            return;
        }
        foreach (Behaviour component in view.Object.Components)
        {
            Client.Calls.Register(view.ViewID, component);
        }
    }

    internal void Detach(NetworkView view)
    {
        view.Session = null;
        if (view.ViewID == 0 || !views.TryGetValue(view.ViewID, out NetworkView? known) || known != view)
        {
            return;
        }
        views.Remove(view.ViewID);
        Client.Calls.Unregister(view.ViewID);
        if (!view.IsSceneView && Client.InRoom && view.CreatorNumber == LocalNumber)
        {
            Client.Destroy(view.ViewID);
        }
    }

    // ---- Remote calls ----

    internal bool Call(NetworkView view, string method, RpcTarget target, object?[] args)
    {
        string name = view.Object?.Name ?? "?";
        if (view.ViewID == 0 || view.Session != this)
        {
            engine.Log.Error($"Network: remote call {method} on '{name}' refused: the object is not on the network (id 0)");
            return false;
        }
        if (args.FirstOrDefault(a => !IsCallArgument(a)) is { } odd)
        {
            engine.Log.Error($"Network: remote call {method} on object {view.ViewID} refused: a {odd.GetType().Name} argument is not carried (int, float, bool, string, vector, rotation, int[])");
            return false;
        }
        if (!args.All(NetworkStream.IsFinite))
        {
            engine.Log.Error($"Network: remote call {method} on object {view.ViewID} refused: a number that is not finite is not carried");
            return false;
        }
        var components = view.Object!.Components;
        if (!components.Any(c => RemoteCallDispatcher.Takes(c.GetType(), method, args)))
        {
            bool named = components.Any(c => RemoteCallDispatcher.HasMarked(c.GetType(), method));
            engine.Log.Error(named
                ? $"Network: remote call {method} on object {view.ViewID} refused: no remote-callable {method} there takes ({string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"))})"
                : $"Network: remote call {method} on object {view.ViewID} refused: no component of '{name}' has a method {method} marked remote-callable");
            return false;
        }
        return Client.Call(view.ViewID, method, (CallTarget)(byte)target, args);
    }

    private static bool IsCallArgument(object? value) => value is null or int or float or bool or string or Vector3 or Quaternion or int[];

    // ---- Replication ----

    /// <summary>Writes and sends the stream of one of this player's objects now, out of the tick. Refused (logged) for another player's object.</summary>
    public bool SendStream(NetworkView view)
    {
        if (!Client.InRoom || view.Session != this || view.ViewID == 0)
        {
            engine.Log.Error($"Network: stream of '{view.Object?.Name}' refused: not on the network");
            return false;
        }
        if (!view.IsMine)
        {
            engine.Log.Error($"Network: stream of object {view.ViewID} refused: only its owner, player {view.OwnerNumber}, writes it");
            return false;
        }
        return WriteStream(view);
    }

    private bool WriteStream(NetworkView view)
    {
        streamWriter.Clear();
        var stream = new NetworkStream(view, streamWriter, engine.Log.Error);
        bool any = false;
        foreach (Behaviour component in view.Object.Components)
        {
            if (component is INetworkStreamed streamed && component.Enabled)
            {
                any = true;
                engine.Guard(component, nameof(INetworkStreamed.OnStream), () => streamed.OnStream(stream));
            }
        }
        // An object whose components write nothing (the arena's view) sends nothing.
        return any && streamWriter.Length > 0 && Client.SendStream(view.ViewID, streamWriter);
    }

    private void OnStreamReceived(int id, ReplicationReader reader)
    {
        if (!views.TryGetValue(id, out NetworkView? view))
        {
            return; // gone here already
        }
        if (view.IsMine)
        {
            engine.Log.Error($"Network: a stream for object {id} refused: it is this player's own");
            return;
        }
        var stream = new NetworkStream(view, reader, engine.Log.Error);
        foreach (Behaviour component in view.Object.Components)
        {
            if (stream.IsBroken)
            {
                break;
            }
            if (component is INetworkStreamed streamed)
            {
                engine.Guard(component, nameof(INetworkStreamed.OnStream), () => streamed.OnStream(stream));
            }
        }
    }

    // ---- The step ----

    private long Now => ClockMs?.Invoke() ?? (TransportFactory is null ? realClock.ElapsedMilliseconds : (long)(engine.Time.UnscaledNow * 1000.0));

    void IGameSystem.Run(SystemPhase phase, float delta)
    {
        if (disposed)
        {
            return;
        }
        if (phase == SystemPhase.FrameStart)
        {
            // What arrived, handed over in order (reports, calls, objects, streams, level loads).
            Client.Service(Now);
            return;
        }
        if (Client.InRoom && ticker.Due(Now))
        {
            foreach (NetworkView view in views.Values.ToList())
            {
                if (view.IsMine && !view.Object.IsDestroyed)
                {
                    WriteStream(view);
                }
            }
        }
        Client.Flush();
        transport.Pump();
    }

    // ---- The server and the link ----

    private ServerAddress ResolveServer(bool log)
    {
        (string? text, string source) = ServerOverride is { } own ? (own, "the session's server setting")
            : CommandLineServer is { } line ? (line, "--server")
            : engine.Preferences.HasKey(ServerAddressKey) ? (engine.Preferences.GetString(ServerAddressKey), $"the preference {ServerAddressKey}")
            : (null, "");
        if (text is null)
        {
            return ServerAddress.Default;
        }
        if (ServerAddress.TryParse(text, out ServerAddress address, out string error))
        {
            return address;
        }
        if (log)
        {
            engine.Log.Error($"Network: {source} is not a server address ({error}); connecting to {ServerAddress.Default} instead");
        }
        return ServerAddress.Default;
    }

    private IClientTransport MakeTransport(ServerAddress? movedTo)
    {
        ServerAddress server = movedTo ?? ResolveServer(log: false);
        if (TransportFactory is { } factory)
        {
            return factory(server);
        }
        if (movedTo is null && StartsEmbeddedServer && server.IsLoopback && EmbeddedServer is null && NothingListensOn(server.Port))
        {
            StartEmbeddedServer(server.Port);
        }
        engine.Log.Info($"Network: connecting to the room server at {server}");
        return new LiteNetClientTransport(server.Host, server.Port, netLog);
    }

    private static bool NothingListensOn(int port)
    {
        try
        {
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            probe.Bind(new IPEndPoint(IPAddress.Loopback, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private void StartEmbeddedServer(int port)
    {
        var server = new LiteNetRoomServer(port, IPAddress.Loopback, log: new NetLog((level, text) => netLog.Write(level, "room server: " + text)));
        try
        {
            server.StartThread();
            EmbeddedServer = server;
            engine.Log.Info($"Network: no room server answered on this machine; started one in this process on 127.0.0.1:{server.Port}");
        }
        catch (Exception ex)
        {
            // Another copy of the game took the port a moment ago: connect to that one.
            server.Dispose();
            engine.Log.Info($"Network: the room server could not be started here ({ex.Message}); connecting to the one on the port");
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        engine.Scenes.SceneLoaded -= OnSceneLoaded;
        try
        {
            Client.Disconnect();
        }
        catch (Exception ex)
        {
            engine.Log.Warning($"Network: disconnecting on the way out threw {ex.Message}");
        }
        transport.Dispose();
        EmbeddedServer?.Dispose();
        EmbeddedServer = null;
    }
}

using Battlegrid.Engine;
using Battlegrid.Net.Protocol;

namespace Battlegrid.Game;

/// <summary>Who a remote call runs on.</summary>
public enum RpcTarget
{
    /// <summary>Every peer; on the sender it runs at once, before the call is sent.</summary>
    All = 0,

    /// <summary>Every peer but the sender.</summary>
    Others = 1,

    /// <summary>The host peer only; at once when the sender is the host.</summary>
    Host = 2,
}

/// <summary>
/// The network view of a scene object: the network object id (<see cref="ViewID"/>) that names the object on
/// every peer, its owner, the remote calls to the components of the object, and its replication stream
/// (the components that are <see cref="INetworkStreamed"/>). An object created over the network
/// (<see cref="NetworkSession.Instantiate"/>) gets its id from the session and belongs to its creator. An
/// object of a scene gets a fixed id from its template (<see cref="SceneViewId"/>, 1 to 999) and belongs to
/// the host peer. A view with no id (0) is an ordinary local object: its calls are refused and logged.
/// </summary>
public sealed class NetworkView : Behaviour
{
    private int sceneViewId;
    private bool created;

    /// <summary>
    /// The fixed id of a view placed in a scene (set in the template or the scene), 1 to 999; 0 for objects
    /// created over the network. Set after the object was made, the view goes on the network at once.
    /// </summary>
    public int SceneViewId
    {
        get => sceneViewId;
        set
        {
            sceneViewId = value;
            if (created && Session is null && value > 0 && !IsDestroyed)
            {
                NetworkSession.Of(Engine).AttachSceneView(this);
            }
        }
    }

    /// <summary>The network object id, the same on every peer; 0 while the view is not on the network.</summary>
    public int ViewID { get; internal set; }

    internal int CreatorNumber { get; set; }

    internal NetworkSession? Session { get; set; }

    /// <summary>True for a view placed in a scene (owned by the host peer).</summary>
    public bool IsSceneView => SceneViewId > 0;

    /// <summary>The player number of the owner: the creator, or the host peer for a scene view; 0 when not in a room.</summary>
    public int OwnerNumber => IsSceneView ? Session?.HostNumber ?? 0 : CreatorNumber;

    /// <summary>True when this peer owns the object: it writes the stream and may destroy it.</summary>
    public bool IsMine => Session is { InRoom: true } session && OwnerNumber == session.LocalNumber;

    /// <summary>The template the object was created from over the network ("" for a scene view).</summary>
    public string TemplatePath { get; internal set; } = "";

    /// <summary>The values the creator passed along with the creation.</summary>
    public IReadOnlyList<object?> CreationData { get; internal set; } = [];

    /// <summary>
    /// Calls <paramref name="methodName"/> on the components of this object on the <paramref name="target"/>
    /// peers. Only methods marked <c>[RemoteCallable]</c> are reached, with arguments of the types the
    /// network carries for calls (int, float, bool, string, vector, rotation, int[]) matching the method's
    /// parameters; anything else is refused here, logged, and nothing is sent. A marked method may take a
    /// <c>RemoteCallInfo</c> (who sent it) as its last parameter.
    /// </summary>
    public bool RPC(string methodName, RpcTarget target, params object?[] args)
    {
        NetworkSession session = Session ?? NetworkSession.Of(Engine);
        return session.Call(this, methodName, target, args ?? [null]);
    }

    protected override void OnCreated()
    {
        created = true;
        if (IsSceneView)
        {
            NetworkSession.Of(Engine).AttachSceneView(this);
        }
    }

    protected override void OnSceneStart()
    {
        // Components added after the object was made answer calls too.
        Session?.RegisterComponents(this);
    }

    protected override void OnDestroyed() => Session?.Detach(this);

    internal static bool IsSceneId(int id) => id > 0 && id < NetProtocol.SceneIdLimit;
}

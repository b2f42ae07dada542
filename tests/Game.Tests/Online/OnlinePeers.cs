/*
 * Joins two headless games over an in-memory network and records what reaches each, so that tests
 * can compare both sides. OnlinePeers writes the templates that carry the probes, prepares one
 * session per engine and steps games and network in a fixed order, and Meet brings both into one
 * room. Remote calls and creations end up as text in NetProbe's static notes, one list per engine,
 * which SceneProbe shares. Streamed state goes through OnStream instead, where reading must follow
 * the order of writing. Disposing OnlinePeers drops the notes and deletes the template folder.
 */
using System.Numerics;
using Battlegrid.Engine;
using Battlegrid.Net.Client;
using Battlegrid.Net.Transport;

namespace Battlegrid.Game.Tests.Online;

/// <summary>Writes down what reaches it, per engine, so both peers' copies can be read.</summary>
public sealed class NetProbe : Behaviour, INetworkCreated, INetworkStreamed
{
    /// <summary>
    /// Both games run in one process, so the engine is the key that keeps their notes apart. An
    /// entry keeps its engine in memory until Forget removes it.
    /// </summary>
    private static readonly Dictionary<GameEngine, List<string>> NotesByEngine = new();

    public int State { get; set; }
    public float Speed { get; set; }
    public bool Dead { get; set; }
    public bool Reloading { get; set; }

    public static List<string> NotesOf(GameEngine engine)
    {
        // The list is made on first use, so notes can be read before any probe has written.
        // Callers get the live list, and later notes appear in it.
        if (!NotesByEngine.TryGetValue(engine, out List<string>? notes))
        {
            NotesByEngine[engine] = notes = new List<string>();
        }
        return notes;
    }

    public static void Forget(GameEngine engine) => NotesByEngine.Remove(engine);

    private List<string> Notes => NotesOf(Engine);

    public void OnNetworkCreated(NetworkView view) => Notes.Add($"created {view.ViewID} of {view.OwnerNumber} mine {view.IsMine} as {Object.Name}");

    /// <summary>
    /// The sender's number is read from the call info, not from an argument of the call.
    /// </summary>
    [RemoteCallable]
    public void Order(int number, RemoteCallInfo info) => Notes.Add($"Order {number} from {info.SenderNumber}");

    [RemoteCallable]
    public void Hit(int amount, string from) => Notes.Add($"Hit {amount} {from}");

    /// <summary>
    /// One call covers five argument types. The array is joined by hand because formatting it
    /// directly would print only its type name.
    /// </summary>
    [RemoteCallable]
    public void Mixed(float f, bool b, Vector3 v, Quaternion q, int[] list) => Notes.Add($"Mixed {f} {b} {v} {q} [{string.Join(",", list)}]");

    /// <summary>
    /// Carries no RemoteCallable mark, unlike the methods above, so a "Secret" note would show that
    /// a call reached an unmarked method.
    /// </summary>
    public void Secret(int amount) => Notes.Add($"Secret {amount}");

    public void OnStream(NetworkStream stream)
    {
        // The same method writes and reads. The six values have no names in the stream, so a value
        // added or moved here needs the same change in the reads below, with the same type.
        if (stream.IsWriting)
        {
            stream.SendNext(State);
            stream.SendNext(Speed);
            stream.SendNext(Dead);
            stream.SendNext(Reloading);
            stream.SendNext(Transform.Position);
            stream.SendNext(Transform.Rotation);
            return;
        }
        State = stream.ReceiveNext<int>();
        Speed = stream.ReceiveNext<float>();
        Dead = stream.ReceiveNext<bool>();
        Reloading = stream.ReceiveNext<bool>();
        Vector3 position = stream.ReceiveNext<Vector3>();
        Quaternion rotation = stream.ReceiveNext<Quaternion>();
        // Position and rotation wait in locals until the last read is done, so an update that
        // breaks off does not move the object.
        if (!stream.IsBroken)
        {
            Transform.Position = position;
            Transform.Rotation = rotation;
        }
    }
}

/// <summary>The hit points' stream: one int.</summary>
public sealed class HpProbe : Behaviour, INetworkStreamed
{
    public int HP { get; set; } = 100;

    public void OnStream(NetworkStream stream)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(HP);
        }
        else if (stream.TryReceiveNext(out int hp))
        {
            // Reached only if an int could be read; otherwise HP keeps its last value.
            HP = hp;
        }
    }
}

/// <summary>A screen's controller with a scene view: says which scene a call reached.</summary>
public sealed class SceneProbe : Behaviour
{
    /// <summary>
    /// The scene's name leads the note because both probe scenes carry the same method: Hello("hi")
    /// gives "NetLevelOne Hello hi" in one and "NetLevelTwo Hello hi" in the other.
    /// </summary>
    [RemoteCallable]
    public void Hello(string text) => NetProbe.NotesOf(Engine).Add($"{Object.Scene.Name} Hello {text}");
}

/// <summary>A scene with one controller object carrying scene view 1.</summary>
public sealed class ProbeScene(string name) : SceneDefinition
{
    public override string Name => name;

    public override void Build(SceneBuilder builder)
    {
        SceneObject board = builder.CreateObject("Board");
        board.AddComponent<SceneProbe>();
        // The number is the same in each ProbeScene, so the view id alone does not tell which
        // scene a call was meant for.
        board.AddComponent<NetworkView>().SceneViewId = 1;
    }
}

/// <summary>
/// Two headless games on one in-memory room service, stepped alternately with fixed frames; their
/// resources are a few templates written for the test (spawners, a unit, one outside the allowed folders).
/// </summary>
public sealed class OnlinePeers : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly string root;

    public OnlinePeers(bool withNetwork = true)
    {
        // A new GUID per instance keeps tests that run side by side out of each other's templates.
        root = Path.Combine(Path.GetTempPath(), "battlegrid-tests", "net-" + Guid.NewGuid().ToString("N"));
        WriteTemplate("Database/Spawners/TeamA_Parent_Network", """{ "name": "TeamA_Parent_Network", "components": { "NetworkView": {}, "NetProbe": {} } }""");
        WriteTemplate("Database/Infantry/0/Prefab/Walker", """{ "name": "Walker", "components": { "NetProbe": {}, "HpProbe": {} } }""");
        WriteTemplate("Arena/Secret", """{ "name": "Secret", "components": { "NetProbe": {} } }""");
        Network = new InMemoryNetwork();
        A = new GameTestContext(resourceRoot: root);
        B = new GameTestContext(resourceRoot: root);
        SA = Prepare(A.Engine, "Alice", withNetwork);
        SB = Prepare(B.Engine, "Bob", withNetwork);
    }

    public InMemoryNetwork Network { get; }
    public GameTestContext A { get; }
    public GameTestContext B { get; }
    public NetworkSession SA { get; }
    public NetworkSession SB { get; }

    public List<string> NotesA => NetProbe.NotesOf(A.Engine);
    public List<string> NotesB => NetProbe.NotesOf(B.Engine);

    private void WriteTemplate(string path, string json)
    {
        string file = Path.Combine(root, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    private NetworkSession Prepare(GameEngine engine, string name, bool withNetwork)
    {
        // Both engines register the same scenes in the same order, so names and build positions
        // agree on the two sides.
        engine.Scenes.AddToBuildList(new ProbeScene("NetLevelOne"));
        engine.Scenes.AddToBuildList(new ProbeScene("NetLevelTwo"));
        NetworkSession session = NetworkSession.Of(engine);
        session.NickName = name;
        if (withNetwork)
        {
            // The factory makes a transport on the shared network each time the session asks for
            // one. Without withNetwork the session keeps the factory it came with.
            session.TransportFactory = _ => Network.CreateTransport();
        }
        return session;
    }

    /// <summary>One frame of each game, with the server stepped after each.</summary>
    public void Step()
    {
        // Time moves once per step, but the network is stepped after each game. What Alice sends
        // can thus be handled before Bob's frame, and what Bob sends before Alice's next one.
        Network.Advance(17);
        A.Engine.Step(Frame);
        Network.Step();
        B.Engine.Step(Frame);
        Network.Step();
    }

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Step();
        }
    }

    public void RunUntil(Func<bool> done, string what, int maxFrames = 300)
    {
        // The condition is tested before the first step, so a state already reached costs no
        // frame, and once more in the assert. It therefore runs many times and must not change
        // anything. The default of 300 frames is 5 seconds of game time.
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            Step();
        }
        Assert.True(done(), $"not reached within {maxFrames} frames: {what}");
    }

    /// <summary>Alice opens a room and Bob joins it: Alice is the host, both in "NetLevelOne".</summary>
    public void Meet()
    {
        A.Engine.Scenes.Load("NetLevelOne");
        B.Engine.Scenes.Load("NetLevelOne");
        SA.Connect(NetworkSession.LandVersion);
        RunUntil(() => SA.IsConnectedAndReady, "Alice ready");
        // Two places make the room full once Bob is in; a dropped player's place is kept for 20000
        // ms, which is 20 seconds.
        SA.CreateRoom(new RoomOptions { MaxPlayers = 2, PlayerTtlMs = 20000 });
        RunUntil(() => SA.InRoom, "Alice in her room");
        // Bob connects only after Alice's room exists, so that his random join has a room to find.
        SB.Connect(NetworkSession.LandVersion);
        RunUntil(() => SB.IsConnectedAndReady, "Bob ready");
        SB.JoinRandomRoom();
        // Each side learns of the join in its own frames, so both views are awaited before the
        // host roles are checked.
        RunUntil(() => SB.InRoom && SA.Room!.PlayerCount == 2, "both in one room");
        Assert.True(SA.IsHost);
        Assert.False(SB.IsHost);
    }

    public void Dispose()
    {
        NetProbe.Forget(A.Engine);
        NetProbe.Forget(B.Engine);
        // The games are closed before their template folder is deleted.
        A.Dispose();
        B.Dispose();
        try
        {
            // A folder that cannot be deleted because of an IOException is left behind and does
            // not fail the test.
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

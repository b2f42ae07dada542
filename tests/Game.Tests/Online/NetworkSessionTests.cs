/*
 * Exercises NetworkSession and NetworkView between two peers, Alice (SA) and Bob (SB): remote
 * calls, creation, replication streams, destruction, level loading and the moment in the frame
 * when messages are handled. A typical test calls Meet, creates an object on one side, runs frames
 * until the other side finds the same ViewID, then acts and compares notes, logs and copies. What
 * one side sends shows on the other only after frames have run, so a check made before Run sees
 * local effects alone. Refusals are checked twice: by the error logged where the refusal happens
 * and by state or notes that did not change.
 */
using System.Numerics;
using Battlegrid.Engine;
using Battlegrid.Net.Client;
using Battlegrid.Net.Protocol;

namespace Battlegrid.Game.Tests.Online;

public sealed class NetworkSessionTests
{
    /// <summary>
    /// View 1 belongs to the scene, so both peers can use it without creating an object and waiting
    /// for its copy. It is looked up afresh on each call, because a level load replaces the scene
    /// that holds it.
    /// </summary>
    private static NetworkView Board(NetworkSession session) => session.Find(1) ?? throw new InvalidOperationException("no scene view 1");

    [Fact]
    public void Remote_calls_by_name_reach_the_other_peers_component_in_the_order_sent_and_a_call_to_all_runs_at_once_on_the_sender()
    {
        using var peers = new OnlinePeers();
        peers.Meet();
        SceneObject holder = peers.SA.Instantiate("Database/Spawners/TeamA_Parent_Network", Vector3.Zero, Quaternion.Identity)!;
        NetworkView view = holder.GetComponent<NetworkView>()!;
        peers.RunUntil(() => peers.SB.Find(view.ViewID) is not null, "the copy on Bob's side");
        // Creating the holder leaves "created ..." notes on both sides. They are cleared once the
        // copy exists, so the exact lists below hold nothing but the calls.
        peers.NotesA.Clear();
        peers.NotesB.Clear();

        for (int i = 1; i <= 4; i++)
        {
            Assert.True(view.RPC("Order", RpcTarget.Others, i));
        }
        Assert.True(view.RPC("Hit", RpcTarget.All, 30, "rifle"));
        Assert.True(view.RPC("Mixed", RpcTarget.Others, 1.5f, true, new Vector3(1, 2, 3), Quaternion.Identity, new[] { 7, -8, 9 }));
        // No frame has run since the calls, so this note can only come from the call to All
        // running inside RPC itself. The calls to Others leave nothing on the sender.
        Assert.Equal(["Hit 30 rifle"], peers.NotesA);
        peers.Run(3);

        int alice = peers.SA.LocalNumber;
        // Comparing whole lists checks the order across different methods as well as the content.
        // The call to Order passes only the number i, so "from" shows the sender's number that the
        // receiving side supplies.
        Assert.Equal(
            [$"Order 1 from {alice}", $"Order 2 from {alice}", $"Order 3 from {alice}", $"Order 4 from {alice}", "Hit 30 rifle", $"Mixed 1.5 True {new Vector3(1, 2, 3)} {Quaternion.Identity} [7,-8,9]"],
            peers.NotesB);
        // Checked again after the frames: the call to All must not come back to its sender and run
        // there a second time.
        Assert.Equal(["Hit 30 rifle"], peers.NotesA);
    }

    [Fact]
    public void A_call_to_the_host_runs_on_the_host_only()
    {
        using var peers = new OnlinePeers();
        peers.Meet();

        Assert.True(Board(peers.SB).RPC("Hello", RpcTarget.Host, "from Bob"));
        Assert.True(Board(peers.SA).RPC("Hello", RpcTarget.Host, "from Alice"));
        peers.Run(3);

        // Bob calls first, yet Alice's note comes first: the host's call to itself runs at once,
        // while Bob's has to travel and arrives during Run.
        Assert.Equal(["NetLevelOne Hello from Alice", "NetLevelOne Hello from Bob"], peers.NotesA);
        Assert.Empty(peers.NotesB);
    }

    /// <summary>
    /// Each row is a method, its arguments and a part of the expected error. The rows fail at
    /// different checks: no marked method of that name, no matching parameter list, a type that is
    /// not carried, a value that is not finite. Hit(30, "rifle") is accepted elsewhere in this
    /// class, so swapping the two gives (String, Int32) and fails, and 30L fails as an Int64
    /// because it is not narrowed to an int.
    /// </summary>
    public static TheoryData<string, object?[], string> RefusedCalls => new()
    {
        { "Secret", [5], "no component of 'TeamA_Parent_Network(Clone)' has a method Secret marked remote-callable" },
        { "Nothing", [], "no component of 'TeamA_Parent_Network(Clone)' has a method Nothing marked remote-callable" },
        { "Hit", ["rifle", 30], "no remote-callable Hit there takes (String, Int32)" },
        { "Hit", [30L, "rifle"], "a Int64 argument is not carried" },
        { "Order", [2.5], "a Double argument is not carried" },
        { "Mixed", [float.NaN, true, Vector3.Zero, Quaternion.Identity, new[] { 1 }], "a number that is not finite is not carried" },
    };

    [Theory]
    [MemberData(nameof(RefusedCalls))]
    public void A_call_to_an_unmarked_method_or_with_the_wrong_arguments_is_refused_logged_and_not_sent(string method, object?[] args, string logged)
    {
        using var peers = new OnlinePeers();
        peers.Meet();
        NetworkView view = peers.SA.Instantiate("Database/Spawners/TeamA_Parent_Network", Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkView>()!;
        peers.RunUntil(() => peers.SB.Find(view.ViewID) is not null, "the copy on Bob's side");
        peers.NotesA.Clear();
        peers.NotesB.Clear();

        // The target is All so that the refusal has to stop the local run too: empty notes on
        // Alice's side show that the checks come before anything is executed.
        Assert.False(view.RPC(method, RpcTarget.All, args));
        peers.Run(3);

        Assert.True(peers.A.Log.Contains(logged, LogLevel.Error), string.Join("\n", peers.A.Log.Entries));
        Assert.Empty(peers.NotesA);
        Assert.Empty(peers.NotesB);
    }

    [Fact]
    public void A_call_from_the_network_to_an_unmarked_method_is_refused_and_logged_by_the_receiver()
    {
        using var peers = new OnlinePeers();
        peers.Meet();
        NetworkView view = peers.SA.Instantiate("Database/Spawners/TeamA_Parent_Network", Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkView>()!;
        peers.RunUntil(() => peers.SB.Find(view.ViewID) is not null, "the copy on Bob's side");
        peers.NotesB.Clear();

        // A peer that skips the checks of its own view (a hostile one) sends the call as it is.
        Assert.True(peers.SA.Client.Call(view.ViewID, "Secret", CallTarget.Others, 5));
        peers.Run(3);

        Assert.Empty(peers.NotesB);
        // The sender's Client.Call returned true, so the receiver's log is where the refusal
        // shows. The receiver has to check the mark itself and cannot rely on the check made in
        // the sender's view.
        Assert.True(peers.B.Log.Contains($"remote call Secret to object {view.ViewID} refused: the method is not marked remote-callable", LogLevel.Error));
    }

    [Fact]
    public void An_instantiated_unit_holder_appears_on_both_peers_with_one_id_and_owner_and_its_creation_hook_runs_on_each()
    {
        using var peers = new OnlinePeers();
        peers.Meet();
        var position = new Vector3(4, 0, -6);
        Quaternion rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);

        SceneObject holder = peers.SA.Instantiate("Database/Spawners/TeamA_Parent_Network", position, rotation)!;
        SceneObject unit = peers.SB.Instantiate("Database/Infantry/0/Prefab/Walker", Vector3.One, Quaternion.Identity)!;
        // Both views have their ids before any frame has run: Instantiate returns a finished local
        // object, and only the copy on the other side has to be waited for.
        NetworkView mine = holder.GetComponent<NetworkView>()!;
        NetworkView bobs = unit.GetComponent<NetworkView>()!;
        peers.RunUntil(() => peers.SB.Find(mine.ViewID) is not null && peers.SA.Find(bobs.ViewID) is not null, "both copies");

        NetworkView copy = peers.SB.Find(mine.ViewID)!;
        int alice = peers.SA.LocalNumber, bob = peers.SB.LocalNumber;
        Assert.Equal("TeamA_Parent_Network(Clone)", copy.Object.Name);
        Assert.Equal(alice, mine.OwnerNumber);
        Assert.Equal(alice, copy.OwnerNumber);
        Assert.True(mine.IsMine);
        Assert.False(copy.IsMine);
        Assert.Equal(position, copy.Transform.Position);
        Assert.Equal(rotation, copy.Transform.Rotation);
        Assert.Equal("Database/Spawners/TeamA_Parent_Network", copy.TemplatePath);
        Assert.Equal(bob, peers.SA.Find(bobs.ViewID)!.OwnerNumber);
        // The note holds id, owner, IsMine and the name, so all of these must be set before the
        // creation hook runs. The same id gives True on the owner's side and False on the other.
        Assert.Contains($"created {mine.ViewID} of {alice} mine True as TeamA_Parent_Network(Clone)", peers.NotesA);
        Assert.Contains($"created {mine.ViewID} of {alice} mine False as TeamA_Parent_Network(Clone)", peers.NotesB);
        Assert.Contains($"created {bobs.ViewID} of {bob} mine True as Walker(Clone)", peers.NotesB);
        Assert.Contains($"created {bobs.ViewID} of {bob} mine False as Walker(Clone)", peers.NotesA);
    }

    /// <summary>
    /// The second path starts in an allowed folder and climbs out with "..", so a check of the
    /// prefix alone would let it pass. The third differs from a good path only by its leading
    /// slash. The last row uses a good path with a NaN position, so the number alone causes its
    /// refusal.
    /// </summary>
    [Theory]
    [InlineData("Arena/Secret", false, "outside the template folders")]
    [InlineData("Database/Spawners/../../Arena/Secret", false, "bad segment")]
    [InlineData("/Database/Spawners/TeamA_Parent_Network", false, "outside the template folders")]
    [InlineData("Database/Spawners/Missing", false, "the template does not load")]
    [InlineData("Database/Spawners/TeamA_Parent_Network", true, "holds a number that is not finite")]
    public void A_creation_outside_the_allowed_folders_of_a_missing_template_or_at_no_place_is_refused_and_reaches_nobody(string path, bool nanPosition, string logged)
    {
        using var peers = new OnlinePeers();
        peers.Meet();

        Assert.Null(peers.SA.Instantiate(path, nanPosition ? new Vector3(float.NaN, 0, 0) : Vector3.Zero, Quaternion.Identity));
        peers.Run(3);

        Assert.True(peers.A.Log.Contains(logged, LogLevel.Error), string.Join("\n", peers.A.Log.Entries));
        // Ids from SceneIdLimit upwards belong to objects created at run time, and those below it
        // to the scene. Finding none up there, on either side, means that no half-made object was
        // left behind.
        Assert.DoesNotContain(peers.SA.Views.Keys, id => id >= NetProtocol.SceneIdLimit);
        Assert.DoesNotContain(peers.SB.Views.Keys, id => id >= NetProtocol.SceneIdLimit);
        Assert.Empty(peers.NotesB);
        // A refused creation costs the caller nothing but the object: it stays in the room.
        Assert.True(peers.SA.InRoom);
    }

    [Fact]
    public void The_owners_replication_stream_moves_the_copy_and_carries_the_hit_points()
    {
        using var peers = new OnlinePeers();
        peers.Meet();
        SceneObject unit = peers.SA.Instantiate("Database/Infantry/0/Prefab/Walker", Vector3.Zero, Quaternion.Identity)!;
        int id = unit.GetComponent<NetworkView>()!.ViewID;
        peers.RunUntil(() => peers.SB.Find(id) is not null, "the copy");
        SceneObject copy = peers.SB.Find(id)!.Object;

        var probe = unit.GetComponent<NetProbe>()!;
        probe.State = 2;
        probe.Speed = 3.5f;
        probe.Reloading = true;
        unit.Transform.Position = new Vector3(10, 0, 20);
        unit.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        unit.GetComponent<HpProbe>()!.HP = 40;
        // The test never sends a stream itself: the session does so for the owner's object while
        // frames run. The comparisons below are exact, so ten frames must be enough for the copy
        // to arrive at the final values.
        peers.Run(10);

        var seen = copy.GetComponent<NetProbe>()!;
        // Dead was never set and has to arrive as false beside a true Reloading, so a reader that
        // takes the two flags in the wrong order fails here.
        Assert.Equal((2, 3.5f, false, true), (seen.State, seen.Speed, seen.Dead, seen.Reloading));
        Assert.Equal(new Vector3(10, 0, 20), copy.Transform.Position);
        Assert.Equal(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f), copy.Transform.Rotation);
        Assert.Equal(40, copy.GetComponent<HpProbe>()!.HP);
    }

    [Fact]
    public void A_stream_or_a_destruction_for_someone_elses_object_is_refused_and_the_owners_object_stays()
    {
        using var peers = new OnlinePeers();
        peers.Meet();
        SceneObject unit = peers.SA.Instantiate("Database/Infantry/0/Prefab/Walker", new Vector3(1, 0, 1), Quaternion.Identity)!;
        int id = unit.GetComponent<NetworkView>()!.ViewID;
        peers.RunUntil(() => peers.SB.Find(id) is not null, "the copy");
        NetworkView copy = peers.SB.Find(id)!;
        // Bob spoils his own copy first. If his stream were accepted, Alice's unit would jump to
        // (99, 0, 99) with -5 hit points, which the checks below would show.
        copy.Transform.Position = new Vector3(99, 0, 99);
        copy.GetComponent<HpProbe>()!.HP = -5;

        Assert.False(peers.SB.SendStream(copy));
        Assert.False(peers.SB.Destroy(copy));
        peers.Run(3);

        Assert.True(peers.B.Log.Contains($"stream of object {id} refused: only its owner, player {peers.SA.LocalNumber}, writes it", LogLevel.Error));
        Assert.True(peers.B.Log.Contains($"destruction of object {id} refused: it belongs to player {peers.SA.LocalNumber}", LogLevel.Error));
        Assert.Equal(new Vector3(1, 0, 1), unit.Transform.Position);
        Assert.Equal(100, unit.GetComponent<HpProbe>()!.HP);
        Assert.False(unit.IsDestroyed);
        // The refused Destroy must leave Bob's local copy alive as well, or the two sides would
        // disagree about which objects exist.
        Assert.False(copy.Object.IsDestroyed);
        Assert.True(peers.SB.IsConnected);
    }

    [Theory]
    [InlineData(false, "a Single came where a Int32 was expected")]
    [InlineData(true, "a broken value came where a Vector3 was expected")]
    public void A_broken_stream_is_refused_and_logged_and_sets_nothing(bool nanPosition, string logged)
    {
        using var peers = new OnlinePeers();
        peers.Meet();
        SceneObject unit = peers.SA.Instantiate("Database/Infantry/0/Prefab/Walker", Vector3.Zero, Quaternion.Identity)!;
        int id = unit.GetComponent<NetworkView>()!.ViewID;
        peers.RunUntil(() => peers.SB.Find(id) is not null, "the copy");
        NetworkView copy = peers.SB.Find(id)!;
        peers.Run(10);

        // The owner's peer writes a stream of another shape (a float where the state's int belongs), or a position of NaN.
        var writer = new ReplicationWriter();
        // The NaN case writes values of the right types in the right order, so reading goes wrong
        // only at the fifth, the position. The other case writes a single float and fails at the
        // first value, where the state's int is expected.
        if (nanPosition)
        {
            foreach (object value in new object[] { 2, 1f, false, false, new Vector3(float.NaN, 0, 0), Quaternion.Identity })
            {
                writer.SendNext(value);
            }
        }
        else
        {
            writer.SendNext(2.5f);
        }
        // Sent through the client and not through NetworkSession.SendStream, so that the values
        // reach Bob as written and his side has to refuse them.
        Assert.True(peers.SA.Client.SendStream(id, writer));
        peers.SA.Client.Flush();
        peers.Run(1);

        Assert.True(peers.B.Log.Contains($"stream of object {id} ('Walker(Clone)') refused: {logged}", LogLevel.Error), string.Join("\n", peers.B.Log.Entries));
        // Four good values come before the NaN position, yet the copy must keep its old position
        // and hit points.
        Assert.Equal(Vector3.Zero, copy.Transform.Position);
        Assert.Equal(100, copy.GetComponent<HpProbe>()!.HP);
    }

    [Fact]
    public void The_hosts_level_load_reaches_the_other_peer_and_a_call_sent_right_after_it_arrives_in_the_new_scene()
    {
        using var peers = new OnlinePeers();
        peers.Meet();
        peers.SA.AutomaticallySyncScene = true;
        peers.SB.AutomaticallySyncScene = true;
        peers.Run(2);
        peers.NotesB.Clear();

        // Bob is not the host, so his request returns false and logs the error checked at the end.
        // It must not move either side to the new level.
        Assert.False(peers.SB.LoadLevel("NetLevelTwo"));
        Assert.True(peers.SA.LoadLevel("NetLevelTwo"));
        Assert.True(Board(peers.SA).RPC("Hello", RpcTarget.Others, "after the load"));
        peers.Run(4);

        Assert.Equal("NetLevelTwo", peers.A.Engine.Scenes.Active.Name);
        Assert.Equal("NetLevelTwo", peers.B.Engine.Scenes.Active.Name);
        // The note begins with the name of the scene that ran the call. Both levels have a view 1,
        // so a call handled before Bob's load would still find a target and leave "NetLevelOne
        // Hello" instead.
        Assert.Equal(["NetLevelTwo Hello after the load"], peers.NotesB);
        Assert.True(peers.SB.IsMessageQueueRunning);
        Assert.True(peers.B.Log.Contains("cannot load a level for the room: only the host peer may", LogLevel.Error));
    }

    [Theory]
    [InlineData("NetLevelOne", true)]
    [InlineData("NetLevelTwo", false)]
    public void A_player_joining_with_scene_synchronisation_loads_the_rooms_level_unless_it_is_on_screen(string bobsScene, bool loads)
    {
        // Meet is not used here, because the order matters: Alice loads the level while she is
        // alone, so Bob can learn of it only from the room, and his synchronisation is switched on
        // before he joins.
        using var peers = new OnlinePeers();
        peers.A.Engine.Scenes.Load("NetLevelOne");
        peers.B.Engine.Scenes.Load(bobsScene);
        // The scene object is kept, not its name: in both rows Bob ends in NetLevelTwo, and only a
        // different object shows that the level was really loaded.
        Scene before = peers.B.Engine.Scenes.Active;
        peers.SA.Connect(NetworkSession.LandVersion);
        peers.RunUntil(() => peers.SA.IsConnectedAndReady, "Alice ready");
        peers.SA.CreateRoom(new RoomOptions { MaxPlayers = 2 });
        peers.RunUntil(() => peers.SA.InRoom, "Alice in her room");
        Assert.True(peers.SA.LoadLevel("NetLevelTwo"));
        peers.SB.AutomaticallySyncScene = true;
        peers.SB.Connect(NetworkSession.LandVersion);
        peers.RunUntil(() => peers.SB.IsConnectedAndReady, "Bob ready");
        peers.SB.JoinRandomRoom();
        peers.RunUntil(() => peers.SB.InRoom, "Bob in the room");
        peers.Run(2);

        Assert.Equal("NetLevelTwo", peers.B.Engine.Scenes.Active.Name);
        Assert.Equal(loads, peers.B.Engine.Scenes.Active != before);
        // The log line appears just in the case without a load, so the skip is a decision and not
        // a level message that got lost.
        Assert.Equal(!loads, peers.B.Log.Contains("the room's level 'NetLevelTwo' is already loaded"));
        Assert.True(peers.SB.IsMessageQueueRunning);
    }

    [Fact]
    public void An_owners_destruction_reaches_every_peer_and_a_leaving_peers_objects_go()
    {
        using var peers = new OnlinePeers();
        peers.Meet();
        SceneObject holder = peers.SA.Instantiate("Database/Spawners/TeamA_Parent_Network", Vector3.Zero, Quaternion.Identity)!;
        SceneObject unit = peers.SA.Instantiate("Database/Infantry/0/Prefab/Walker", Vector3.Zero, Quaternion.Identity)!;
        SceneObject bobs = peers.SB.Instantiate("Database/Infantry/0/Prefab/Walker", Vector3.Zero, Quaternion.Identity)!;
        int holderId = holder.GetComponent<NetworkView>()!.ViewID, unitId = unit.GetComponent<NetworkView>()!.ViewID, bobsId = bobs.GetComponent<NetworkView>()!.ViewID;
        peers.RunUntil(() => peers.SB.Find(holderId) is not null && peers.SB.Find(unitId) is not null && peers.SA.Find(bobsId) is not null, "the copies");
        SceneObject holderCopy = peers.SB.Find(holderId)!.Object, unitCopy = peers.SB.Find(unitId)!.Object, bobsCopy = peers.SA.Find(bobsId)!.Object;
        var left = new List<int>();
        peers.SB.PlayerLeft += player => left.Add(player.Number);

        Assert.True(peers.SA.Destroy(unit));
        peers.Run(3);
        Assert.True(unitCopy.IsDestroyed);
        // Destroying one object leaves the owner's others alone. The holder's copy goes only when
        // Alice leaves the room.
        Assert.False(holderCopy.IsDestroyed);

        int alice = peers.SA.LocalNumber;
        peers.SA.LeaveRoom();
        peers.Run(3);

        Assert.Equal([alice], left);
        Assert.True(holderCopy.IsDestroyed);
        Assert.Null(peers.SB.Find(holderId));
        // Ownership decides on each side: Bob keeps his own unit, while Alice, having left, loses
        // both her own objects and her copy of his.
        Assert.False(bobs.IsDestroyed);
        Assert.True(holder.IsDestroyed, "the leaver's own objects go with the room");
        Assert.True(bobsCopy.IsDestroyed);
        // View 1 is part of the scene and not of the room, so it outlives the leaving.
        Assert.NotNull(peers.SA.Find(1));
    }

    [Fact]
    public void Received_messages_are_handed_over_at_the_start_of_the_frame_before_the_physics_and_frame_hooks()
    {
        using var peers = new OnlinePeers();
        peers.Meet();
        SceneObject watcher = peers.B.Engine.CreateObject("watcher");
        watcher.AddComponent<HookOrder>();
        // One frame passes while the watcher has no list, so its first hooks leave no notes.
        peers.Run(1);
        peers.NotesB.Clear();

        Board(peers.SA).RPC("Hello", RpcTarget.Others, "now");
        // Stepped by hand instead of with Run: Alice's frame sends the call, the network carries
        // it, and Bob then gets exactly one frame, in which all three notes must appear.
        peers.A.Engine.Step(OnlinePeers.Frame);
        peers.Network.Step();
        watcher.GetComponent<HookOrder>()!.Notes = peers.NotesB;
        peers.B.Engine.Step(OnlinePeers.Frame);

        Assert.Equal(["NetLevelOne Hello now", "physics", "frame"], peers.NotesB);
    }

    /// <summary>
    /// Writes its hooks into the same list as the remote calls, so that one list shows the order of
    /// messages, physics and frame. It stays silent while Notes is null.
    /// </summary>
    private sealed class HookOrder : Behaviour
    {
        public List<string>? Notes { get; set; }

        protected override void OnPhysicsStep() => Notes?.Add("physics");

        protected override void OnFrame() => Notes?.Add("frame");
    }
}

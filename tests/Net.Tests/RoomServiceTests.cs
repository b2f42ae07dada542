/*
 * Tests the room service together with its clients over an in-memory network. Most tests build a
 * Harness, bring peers into rooms with Matched or Host, let one of them act, call Run, and then
 * check what the other peers wrote in their Reports. Time is simulated and moves with the harness,
 * so limits such as the 20 seconds of an inactive player are checked without waiting. The small
 * probe classes receive remote calls and write into the same Reports as the other callbacks, which
 * makes the order between calls and events visible.
 */
using System.Numerics;
using Battlegrid.Net.Client;
using Battlegrid.Net.Protocol;

namespace Battlegrid.Net.Tests;

public class RoomServiceTests
{
    [Fact]
    public void Session_tokens_are_secret_even_when_room_names_come_from_a_seed()
    {
        // A seed makes room names repeatable for tests; a rejoin token drawn from it could be guessed
        // by anyone who knows the seed, and with it another player's seat taken.
        var first = new Harness();
        var second = new Harness();
        var a = first.Matched("a", Harness.Land);
        var b = second.Matched("a", Harness.Land);

        // Equal names prove that both harnesses really run from the same seed; only then does the
        // difference between the tokens mean something.
        Assert.Equal(a.Client.Room!.Name, b.Client.Room!.Name);
        Assert.NotEmpty(a.Client.SessionToken);
        Assert.NotEqual(Convert.ToHexString(a.Client.SessionToken), Convert.ToHexString(b.Client.SessionToken));
    }

    [Fact]
    public void Land_and_naval_players_never_meet()
    {
        var h = new Harness();
        var land1 = h.Matched("land1", Harness.Land);
        var naval1 = h.Matched("naval1", Harness.Naval);
        var land2 = h.Matched("land2", Harness.Land);
        var naval2 = h.Matched("naval2", Harness.Naval);

        // A land room with a free place already exists at this point, so the failed join shows
        // that the version keeps the two apart.
        Assert.True(naval1.Saw("random join failed"), "the first naval player finds no room of its version");
        Assert.Equal(land1.Client.Room!.Name, land2.Client.Room!.Name);
        Assert.Equal(naval1.Client.Room!.Name, naval2.Client.Room!.Name);
        Assert.NotEqual(land1.Client.Room.Name, naval1.Client.Room.Name);
        Assert.True(land1.Saw("entered 2"));
        // Only land2 may have entered the room of land1; a second entry would be a naval player.
        Assert.False(land1.Reports.Count(r => r.StartsWith("entered", StringComparison.Ordinal)) > 1);
    }

    [Fact]
    public void A_full_room_is_not_joined_and_the_first_player_is_the_host()
    {
        var h = new Harness();
        var a = h.Matched("a");
        var b = h.Matched("b");
        // The first room is full with 2 of 2, so the third player ends up as host of a room of its
        // own.
        var c = h.Matched("c");

        Assert.True(a.Client.IsHost);
        Assert.False(b.Client.IsHost);
        Assert.NotEqual(a.Client.Room!.Name, c.Client.Room!.Name);
        Assert.True(c.Client.IsHost);
        Assert.Equal(2, a.Client.Room.PlayerCount);
        // Next wraps around: from a it gives b, and from b, the last player, it gives a again.
        Assert.Equal("b", a.Client.Room.Next(a.Client.LocalPlayer!)!.NickName);
        Assert.Equal("a", b.Client.Room!.Next(b.Client.LocalPlayer!)!.NickName);
    }

    /// <summary>
    /// Each row departs from the server's protocol 2 and single channel in just one value, so the
    /// reason can be tied to that value.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "protocol 1 is not this server's protocol 2")]
    [InlineData(3, 1, "protocol 3 is not this server's protocol 2")]
    [InlineData(2, 3, "3 channels where the server uses 1")]
    public void A_client_of_another_protocol_or_channel_count_is_refused_with_the_reason(int protocol, int channels, string reason)
    {
        var h = new Harness();
        var transport = h.Network.CreateTransport();
        // The hello is written by hand, because RoomClient offers no way here to send a different
        // protocol. The fields must stay in this order, as the server reads them by position.
        var writer = new WireWriter();
        writer.UInt(NetProtocol.Magic);
        writer.Int(protocol);
        writer.Byte((byte)channels);
        writer.String("0.5");
        writer.String("old");
        writer.String("");
        var events = new Recorder();
        transport.Connect(writer.ToArray());
        h.Run();
        // No RoomClient owns this transport, so the test has to poll it to receive the close
        // reason.
        transport.Poll(events);
        Assert.Contains(events.Closed, c => c.Contains(reason, StringComparison.Ordinal));
        Assert.Equal(0, h.Network.Service.Stats.Connections);
    }

    [Fact]
    public void Player_numbers_are_never_reused_in_a_room()
    {
        var h = new Harness();
        var a = h.Matched("a");
        var b = h.Matched("b");
        b.Client.LeaveRoom();
        h.Run();
        Assert.True(a.Saw("left 2"));
        var c = h.Matched("c");
        Assert.Equal(a.Client.Room!.Name, c.Client.Room!.Name);
        // Number 2 is free again after b has left, yet c gets 3, so a number keeps pointing to one
        // player for the life of the room.
        Assert.Equal(3, c.Client.LocalPlayer!.Number);
        Assert.True(b.Saw("left room"));
        // The last "ready" is compared, because b already reported one when it first connected.
        Assert.True(b.Reports.IndexOf("left room") < b.Reports.LastIndexOf("ready"), "after leaving, the client is back on the matchmaking server");
    }

    [Fact]
    public void The_host_hands_over_when_it_leaves_for_good_but_not_while_inactive()
    {
        var h = new Harness();
        var a = h.Host("a", new RoomOptions { MaxPlayers = 3, PlayerTtlMs = 20000 });
        var b = h.Matched("b");
        var c = h.Matched("c");
        Assert.Equal(a.Client.Room!.Name, c.Client.Room!.Name);

        // The server loses the host's connection but keeps its seat for 20000 ms. After 1000 ms
        // player 1 is inactive and still the host.
        h.Network.Drop(a.Transport);
        h.Run(1000);
        Assert.True(b.Saw("activity 1 inactive"));
        Assert.Equal(1, b.Client.Room!.HostNumber);
        Assert.False(b.Client.IsHost);

        // 1000 + 19100 = 20100 ms since the drop, just past the limit, so player 1 is removed and
        // the role passes to 2. When 2 leaves as well, it passes to 3.
        h.Run(19100);
        Assert.True(b.Saw("left 1"));
        Assert.True(b.Saw("host 2") && c.Saw("host 2"));
        Assert.True(b.Client.IsHost);
        Assert.False(c.Client.IsHost);

        b.Client.LeaveRoom();
        h.Run();
        Assert.True(c.Saw("host 3"));
        Assert.True(c.Client.IsHost);
    }

    [Fact]
    public void A_dropped_player_stays_inactive_for_the_room_time_and_can_rejoin_with_its_number()
    {
        var h = new Harness();
        var a = h.Matched("a");
        var b = h.Matched("b");
        string room = a.Client.Room!.Name;
        b.Transport.Crash();
        h.Network.Drop(b.Transport);
        h.Run(100);
        Assert.True(a.Saw("activity 2 inactive"));
        Assert.True(a.Client.Room!.Player(2)!.IsInactive);

        // b's process sees its connection lost, then comes back on a new one.
        b.Client.Disconnect();
        // Cleared so that the checks below see only what the rejoin reports.
        b.Reports.Clear();
        Assert.True(b.Client.ReconnectAndRejoin());
        h.Run(19000);
        Assert.Equal($"joined {room} as 2", b.Reports.Single(r => r.StartsWith("joined", StringComparison.Ordinal)));
        // A rejoin leads straight into the room, without the client first being reported ready for
        // matchmaking.
        Assert.False(b.Saw("ready"));
        Assert.True(a.Saw("activity 2 active"));
        Assert.False(a.Client.Room.Player(2)!.IsInactive);
        Assert.False(a.Saw("left 2"));
    }

    [Fact]
    public void An_inactive_player_is_removed_at_twenty_seconds_and_its_rejoin_then_fails()
    {
        var h = new Harness();
        var a = h.Matched("a");
        var b = h.Matched("b");
        string room = a.Client.Room!.Name;
        b.Client.Disconnect();
        // The server has to process the disconnect before the time is read, because the 20 seconds
        // count from there.
        h.Network.Step();
        long dropped = h.Network.NowMs;

        // Runs 19980 ms, so the player must still be listed; the 20 ms that follow reach the limit
        // of 20000 and remove it.
        h.Run(19990 - 10, step: 10);
        Assert.True(h.Network.NowMs - dropped < 20000);
        Assert.False(a.Saw("left 2"));
        h.Run(20, step: 10);
        Assert.True(a.Saw("left 2"));

        b.Reports.Clear();
        b.Client.ReconnectAndRejoin();
        h.Run();
        Assert.Contains(b.Reports, r => r.StartsWith("join failed: this player is not listed in room " + room, StringComparison.Ordinal));
        Assert.False(b.Client.InRoom);
        // A failed rejoin does not cost the connection: the client can go on to look for another
        // room.
        Assert.True(b.Client.IsConnectedAndReady);
    }

    [Fact]
    public void A_rejoin_on_a_new_connection_replaces_the_crashed_one_before_it_times_out()
    {
        var h = new Harness();
        var a = h.Matched("a");
        var b = h.Matched("b");
        // The server is not told of the crash, so it still holds the old connection when the
        // rejoin arrives.
        b.Transport.Crash();
        b.Client.Disconnect();
        b.Client.ReconnectAndRejoin();
        h.Run();
        Assert.True(b.Client.InRoom);
        Assert.Equal(2, b.Client.LocalPlayer!.Number);
        // Only now does the old connection end. Its end must not mark player 2 inactive, because
        // the seat already belongs to the new connection; the event below checks that messages
        // reach the new one.
        h.Network.TimeOutCrashed();
        h.Run();
        Assert.False(a.Client.Room!.Player(2)!.IsInactive);
        a.Client.RaiseEvent(5, new Dictionary<string, object?> { ["x"] = 1 }, EventReceivers.Others, cache: false);
        h.Run();
        Assert.True(b.Saw("event 5 from 1: x=1"));
    }

    [Fact]
    public void Only_cached_events_reach_a_later_player_and_a_leaver_takes_its_cached_events_along()
    {
        var h = new Harness(new() { Seed = 3 });
        var a = h.Host("a", new RoomOptions { MaxPlayers = 3, PlayerTtlMs = 20000 });
        var b = h.Matched("b");
        // Three events that differ in receivers and caching: 2 is cached and goes to all, 9 goes
        // to all but is not cached, and 1 is cached and goes to everyone except its sender b.
        a.Client.RaiseEvent(2, new Dictionary<string, object?> { ["turn"] = 1, ["move"] = (byte)2 }, EventReceivers.All, cache: true);
        a.Client.RaiseEvent(9, new Dictionary<string, object?> { ["gone"] = true }, EventReceivers.All, cache: false);
        b.Client.RaiseEvent(1, new Dictionary<string, object?> { ["turn"] = 1, ["move"] = (byte)1 }, EventReceivers.Others, cache: true);
        h.Run();
        Assert.True(a.Saw("event 2 from 1: turn=1,move=2"), "an event to all reaches its sender too");
        Assert.True(b.Saw("event 9 from 1: gone=True"));
        Assert.False(b.Saw("event 1 from 2: turn=1,move=1"));

        var c = h.Matched("c");
        Assert.Equal(a.Client.Room!.Name, c.Client.Room!.Name);
        // The later player gets the cached events in the order they were raised, and not event 9.
        Assert.Equal(["event 2 from 1: turn=1,move=2", "event 1 from 2: turn=1,move=1"], c.Reports.Where(r => r.StartsWith("event", StringComparison.Ordinal)));

        b.Client.LeaveRoom();
        c.Client.LeaveRoom();
        h.Run();
        // The cached event of b left with b, while that of a remains because a is still in the
        // room.
        var d = h.Matched("d");
        Assert.Equal(a.Client.Room.Name, d.Client.Room!.Name);
        Assert.Equal(["event 2 from 1: turn=1,move=2"], d.Reports.Where(r => r.StartsWith("event", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Writes into the Reports of the peer that owns it, so that calls can be compared in order
    /// with creations, streams and events.
    /// </summary>
    private sealed class OrderProbe
    {
        private readonly List<string> reports;

        public OrderProbe(List<string> reports) => this.reports = reports;

        [RemoteCallable]
        public void SetParent(int id) => reports.Add($"call SetParent {id}");

        /// <summary>
        /// The caller passes only the id; the info is filled in on the receiving side and tells who
        /// sent the call.
        /// </summary>
        [RemoteCallable]
        public void RPC_DeathCall(int id, RemoteCallInfo info) => reports.Add($"call RPC_DeathCall {id} from {info.SenderNumber}");
    }

    [Fact]
    public void Calls_creations_and_streams_arrive_in_the_order_their_sender_sent_them()
    {
        var h = new Harness();
        var a = h.Matched("a");
        var b = h.Matched("b");
        // Id 7 is simply agreed between both peers, so calls can be addressed to it without
        // creating an object.
        b.Client.Calls.Register(7, new OrderProbe(b.Reports));
        a.Client.Calls.Register(7, new OrderProbe(a.Reports));
        // The probe has to be registered while the creation is being handled, because the call to
        // the new object follows in the same run and needs a target by then.
        b.Client.ObjectCreated += o => b.Client.Calls.Register(o.Id, new OrderProbe(b.Reports));
        b.Reports.Clear();

        // The id is known at once, before the server has answered, so the next lines can already
        // refer to it. Ids show their creator: player 1 gets 1001 and 1002, and in a later test
        // player 2 gets 2001.
        var holder = a.Client.Create("Database/Spawners/TeamA_Parent_Network", Vector3.Zero, Quaternion.Identity)!;
        a.Client.Call(7, "SetParent", CallTarget.All, holder.Id);
        var unit = a.Client.Create("Database/Infantry/0/Prefab/Rifleman", new Vector3(1, 0, 2), Quaternion.Identity, holder.Id)!;
        // A call to all also runs on its sender, so a needs a target for the new object too.
        a.Client.Calls.Register(unit.Id, new OrderProbe(a.Reports));
        var stream = new ReplicationWriter();
        stream.SendNext(2);
        stream.SendNext(3.5f);
        stream.SendNext(new Vector3(1, 0, 2));
        a.Client.SendStream(unit.Id, stream);
        a.Client.Call(unit.Id, "RPC_DeathCall", CallTarget.All, unit.Id);
        a.Client.Destroy(unit.Id);
        h.Run();

        Assert.Equal(1001, holder.Id);
        Assert.Equal(
        [
            "created 1001 Database/Spawners/TeamA_Parent_Network",
            "call SetParent 1001",
            "created 1002 Database/Infantry/0/Prefab/Rifleman",
            "stream 1002: 2,3.5,<1, 0, 2>",
            "call RPC_DeathCall 1002 from 1",
            "destroyed 1002",
        ], b.Reports);
        Assert.Contains("call SetParent 1001", a.Reports);
        Assert.Contains("call RPC_DeathCall 1002 from 1", a.Reports);
        // The unit was destroyed again, so only the holder is left.
        Assert.Equal(1001, b.Client.Objects.Single().Key);
    }

    [Fact]
    public void A_handler_that_stops_the_queue_mid_message_holds_the_rest_of_it_until_the_queue_runs_again()
    {
        var h = new Harness();
        var a = h.Matched("a");
        var b = h.Matched("b");
        h.Run();
        b.Client.AutomaticallySyncScene = true;
        // Turns the queue off from inside a callback, as a game does while it loads a level. The
        // queue must stop right there, even in the middle of a message, or the calls meant for the
        // new level would run in the old one.
        b.Client.LevelLoadRequested += _ => b.Client.IsMessageQueueRunning = false;
        b.Client.Calls.Register(7, new OrderProbe(b.Reports));
        b.Reports.Clear();

        // One message from the server: the level load, then calls and an int list for the new level.
        a.Client.LoadLevel("Sandbox");
        a.Client.Call(7, "SetParent", CallTarget.Others, 1);
        a.Client.Call(7, "SetParent", CallTarget.Others, 2);
        a.Client.RaiseEvent(1, new Dictionary<string, object?> { ["move"] = new[] { 4, 5 } }, EventReceivers.Others, cache: false);
        h.Run();
        Assert.Equal(["load Sandbox"], b.Reports);

        b.Client.IsMessageQueueRunning = true;
        h.Run();
        // Nothing held back is lost or reordered. The array shows as its type name because the
        // report prints it without listing its elements.
        Assert.Equal(["load Sandbox", "call SetParent 1", "call SetParent 2", "event 1 from 1: move=System.Int32[]"], b.Reports);
    }

    /// <summary>
    /// Joins the values with commas, so an empty list is reported as "cells " with nothing after
    /// the space.
    /// </summary>
    private sealed class ListProbe(List<string> reports)
    {
        [RemoteCallable]
        public void Cells(int[] cells) => reports.Add($"cells {string.Join(",", cells)}");
    }

    [Fact]
    public void A_list_of_ints_travels_in_a_call_and_one_longer_than_a_byte_value_is_refused_before_sending()
    {
        var h = new Harness();
        var a = h.Matched("a");
        var b = h.Matched("b");
        h.Run();
        b.Client.Calls.Register(7, new ListProbe(b.Reports));
        b.Reports.Clear();

        Assert.True(a.Client.Call(7, "Cells", CallTarget.Others, new[] { 3, -1, int.MaxValue }));
        Assert.True(a.Client.Call(7, "Cells", CallTarget.Others, Array.Empty<int>()));
        // One element more than the limit allows. The call returns false and is logged at the
        // sender, so nothing reaches b, and b stays in its room.
        Assert.False(a.Client.Call(7, "Cells", CallTarget.Others, new int[WireValues.MaxInts(NetLimits.Default) + 1]));
        h.Run();

        Assert.Equal(["cells 3,-1,2147483647", "cells "], b.Reports);
        Assert.Contains(a.Log, line => line.Contains("remote call Cells refused: bad name or arguments", StringComparison.Ordinal));
        Assert.True(b.Client.InRoom);
    }

    [Fact]
    public void A_call_to_the_host_runs_on_the_host_only_and_a_call_to_others_not_on_the_sender()
    {
        var h = new Harness();
        var a = h.Host("a", new RoomOptions { MaxPlayers = 3 });
        var b = h.Matched("b");
        var c = h.Matched("c");
        foreach (var peer in new[] { a, b, c })
        {
            peer.Client.Calls.Register(7, new OrderProbe(peer.Reports));
        }
        b.Client.Call(7, "SetParent", CallTarget.Host, 1);
        // The host's call to itself runs at once, so 2 comes before 1 in the host's reports
        // although b made its call first.
        a.Client.Call(7, "SetParent", CallTarget.Host, 2);
        c.Client.Call(7, "SetParent", CallTarget.Others, 3);
        h.Run();
        Assert.Equal(["call SetParent 2", "call SetParent 1", "call SetParent 3"], a.Reports.Where(r => r.StartsWith("call", StringComparison.Ordinal)));
        Assert.Equal(["call SetParent 3"], b.Reports.Where(r => r.StartsWith("call", StringComparison.Ordinal)));
        Assert.DoesNotContain(c.Reports, r => r.StartsWith("call", StringComparison.Ordinal));
    }

    [Fact]
    public void Replication_ticks_come_at_the_fixed_rate_and_a_stall_gives_one_tick_not_a_burst()
    {
        var ticker = new ReplicationTicker();
        int ticks = 0;
        for (int ms = 0; ms < 1000; ms++)
        {
            ticks += ticker.Due(ms) ? 1 : 0;
        }
        Assert.Equal(NetProtocol.TickRate, ticks);
        // After a stall of about 4 seconds one tick is due, not all those missed, and the next
        // interval counts from 5000.
        Assert.True(ticker.Due(5000));
        Assert.False(ticker.Due(5001));
        // The interval may have a fraction that the cast cuts off, so the checks stay 1 ms clear
        // of the edge on both sides.
        Assert.False(ticker.Due(5000 + (int)ticker.IntervalMs - 1));
        Assert.True(ticker.Due(5000 + (int)ticker.IntervalMs + 1));
    }

    [Fact]
    public void A_late_joiner_gets_the_live_objects_and_a_leaver_takes_its_objects_along()
    {
        var h = new Harness();
        var a = h.Host("a", new RoomOptions { MaxPlayers = 3 });
        var b = h.Matched("b");
        a.Client.Create("Database/Spawners/TeamA_T_Network", Vector3.One, Quaternion.Identity);
        b.Client.Create("Database/Vehicles/0/Prefab/Tank", Vector3.UnitX, Quaternion.Identity, "TeamB", 3);
        h.Run();
        // Joins after both objects were created, so it must get them from the room's state, along
        // with their owner and creation data.
        var c = h.Matched("c");
        Assert.Equal(["created 1001 Database/Spawners/TeamA_T_Network", "created 2001 Database/Vehicles/0/Prefab/Tank"], c.Reports.Where(r => r.StartsWith("created", StringComparison.Ordinal)));
        Assert.Equal(new object?[] { "TeamB", 3 }, c.Client.Objects[2001].Data);
        Assert.Equal(2, c.Client.Objects[2001].Owner);

        b.Client.LeaveRoom();
        h.Run();
        Assert.True(a.Saw("destroyed 2001") && c.Saw("destroyed 2001"));
        // The objects go before their owner does, so a handler for the destruction can still find
        // the player in the room.
        Assert.True(a.Reports.IndexOf("destroyed 2001") < a.Reports.IndexOf("left 2"));
        Assert.Single(c.Client.Objects);
    }

    [Fact]
    public void The_hosts_level_load_reaches_the_peers_that_synchronise_scenes()
    {
        var h = new Harness();
        var a = h.Host("a", new RoomOptions { MaxPlayers = 3 });
        var b = h.Matched("b");
        b.Client.AutomaticallySyncScene = true;
        a.Client.AutomaticallySyncScene = true;
        a.Client.LoadLevel("Sandbox");
        h.Run();
        Assert.True(b.Saw("load Sandbox"));
        Assert.False(a.Saw("load Sandbox"), "the host loads its level itself");

        // Made by hand rather than with Matched, because scene synchronisation must be on before
        // the client joins for the room's current level to be requested.
        var c = h.Peer("c");
        c.Client.AutomaticallySyncScene = true;
        c.Client.ConnectedToMaster += () => c.Client.JoinRandomRoom();
        c.Connect();
        h.Run();
        Assert.True(c.Saw("load Sandbox"), "a late joiner loads the room's level");

        // The setting counts at the moment of each level load, so b ignores this one while c,
        // still synchronising, gets it.
        b.Client.AutomaticallySyncScene = false;
        a.Client.LoadLevel("PlacementScreen");
        h.Run();
        Assert.False(b.Saw("load PlacementScreen"));
        Assert.True(c.Saw("load PlacementScreen"));
    }

    [Fact]
    public void Messages_wait_while_the_message_queue_is_off()
    {
        var h = new Harness();
        var a = h.Matched("a");
        var b = h.Matched("b");
        // The event is held back rather than dropped: it shows up after the queue is turned on
        // again.
        b.Client.IsMessageQueueRunning = false;
        a.Client.RaiseEvent(3, new Dictionary<string, object?>(), EventReceivers.Others, false);
        h.Run();
        Assert.False(b.SawStarting("event 3"));
        b.Client.IsMessageQueueRunning = true;
        h.Run();
        Assert.True(b.SawStarting("event 3"));
    }

    [Fact]
    public void Properties_and_scores_reach_every_player_and_the_server_clock_is_shared()
    {
        var h = new Harness();
        var a = h.Matched("a");
        var b = h.Matched("b");
        // The two additions are separated by a run and must add up to 2, both for the other player
        // and for b itself.
        b.Client.AddScore(1);
        h.Run();
        b.Client.AddScore(1);
        a.Client.SetRoomProperties(new Dictionary<string, object?> { ["Turn"] = 4 });
        h.Run();
        Assert.Equal(2, a.Client.Room!.Player(2)!.Score);
        Assert.Equal(2, b.Client.LocalPlayer!.Score);
        Assert.Equal(4, b.Client.Room!.Properties["Turn"]);
        // The client's view of the server clock may lag by up to 20 ms but must not run ahead.
        Assert.InRange(b.Client.ServerTimestamp, h.Network.NowMs - 20, h.Network.NowMs);
    }

    /// <summary>
    /// Keeps only the close reasons, which is all the refused hello is checked for; connects and
    /// data are ignored.
    /// </summary>
    private sealed class Recorder : Transport.IClientTransportEvents
    {
        public List<string> Closed { get; } = [];

        public void OnTransportConnected()
        {
        }

        public void OnTransportData(byte[] data, int offset, int count)
        {
        }

        public void OnTransportClosed(string cause) => Closed.Add(cause);
    }
}

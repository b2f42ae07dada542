/*
 * Tests a group of room servers that share one room directory. Some tests call the directory
 * directly and pass the time in milliseconds by hand, so that an expiry can be checked at its
 * exact edge. The others build a GroupHarness, whose Run advances and steps the servers and then
 * services the clients; simulated time stands still outside Run. A GroupTransport lets a client
 * follow the group to another server, and a TestClient turns client callbacks into strings in the
 * order they came, which the tests compare.
 */
using Battlegrid.Net.Client;
using Battlegrid.Net.Group;
using Battlegrid.Net.Server;
using Battlegrid.Net.Transport;

namespace Battlegrid.Net.Tests;

/// <summary>A client's link that can move between the in-memory servers of a group, as a socket moves between addresses.</summary>
internal sealed class GroupTransport : IClientTransport
{
    private readonly IReadOnlyDictionary<string, InMemoryNetwork> servers;
    /// <summary>
    /// Null makes a move immediate. When it is set together with a positive moveMs, Connect delays
    /// the hello that follows a move.
    /// </summary>
    private readonly Func<long>? clock;
    private readonly long moveMs;
    private InMemoryClientTransport inner;
    /// <summary>
    /// Set by MoveTo and used up by the next Connect; null means that Connect stays on the current
    /// link.
    /// </summary>
    private string? next;
    /// <summary>
    /// The hello of a move in progress and the clock time at which Poll may deliver it. Set only
    /// when clock is not null, which is why Poll can use the clock without a check.
    /// </summary>
    private (byte[] Hello, long At)? held;

    /// <summary>With <paramref name="clock"/>, a move to another server takes <paramref name="moveMs"/> of it (the new socket's handshake) before the server hears of the client.</summary>
    public GroupTransport(IReadOnlyDictionary<string, InMemoryNetwork> servers, string address, Func<long>? clock = null, long moveMs = 0)
    {
        this.servers = servers;
        this.clock = clock;
        this.moveMs = moveMs;
        Address = address;
        inner = servers[address].CreateTransport();
    }

    public string Address { get; private set; }

    /// <summary>
    /// The switch to another server happens here and not in MoveTo, so until then Send, Poll and
    /// Disconnect still act on the old link. A Disconnect meant for the old server therefore has to
    /// come before this call.
    /// </summary>
    public void Connect(byte[] hello)
    {
        if (next is not null)
        {
            Address = next;
            inner = servers[next].CreateTransport();
            next = null;
            // Only a move is delayed; the first connect of a link goes out at once. With moveMs
            // 150 and the clock at 1000, the hello is held until the first Poll at 1150 or later.
            if (clock is not null && moveMs > 0)
            {
                held = (hello, clock() + moveMs);
                return;
            }
        }
        inner.Connect(hello);
    }

    public void Send(ReadOnlySpan<byte> frame) => inner.Send(frame);

    public void Disconnect()
    {
        // Without this, a client that disconnects during a move would still be announced to the
        // new server by a later Poll.
        held = null;
        inner.Disconnect();
    }

    public void Poll(IClientTransportEvents events)
    {
        if (held is { } move && clock!() >= move.At)
        {
            // Cleared before the connect, so that one move delivers its hello once.
            held = null;
            inner.Connect(move.Hello);
        }
        inner.Poll(events);
    }

    /// <summary>
    /// Only notes the target, which must match a key of the servers exactly as "host:port". An
    /// unknown address returns false and leaves the link as it was.
    /// </summary>
    public bool MoveTo(string host, int port)
    {
        string address = $"{host}:{port}";
        if (!servers.ContainsKey(address))
        {
            return false;
        }
        next = address;
        return true;
    }
}

/// <summary>
/// Servers "a", "b" (and "c", "d" when asked for) of one group on an in-memory directory, and their clients,
/// stepped together. A client sent to another server gets there after <see cref="MoveMs"/>.
/// </summary>
internal sealed class GroupHarness
{
    public const string A = "127.0.0.1:1001";
    public const string B = "127.0.0.1:1002";

    public GroupHarness(int servers = 2, long moveMs = 0)
    {
        // Set before any client is made, because Client hands it to each new link.
        MoveMs = moveMs;
        // Index 0 gives server "a" at port 1001, index 1 gives "b" at 1002, which agree with the
        // constants A and B; "c" and "d" follow at 1003 and 1004.
        foreach (var (id, address) in Enumerable.Range(0, servers).Select(i => (((char)('a' + i)).ToString(), $"127.0.0.1:{1001 + i}")))
        {
            Addresses.Add(address);
            var log = new List<string>();
            Logs[id] = log;
            // The seed is the character code of the id, 97 for "a" and 98 for "b", so the servers
            // do not share one. PublicAddress is the same string as the key in Servers, so that an
            // address the group hands out can be looked up by GroupTransport.MoveTo.
            Servers[address] = new InMemoryNetwork(
                new RoomServiceOptions { Seed = id[0], Group = new RoomGroupOptions { Directory = Directory, ServerId = id, PublicAddress = address } },
                new NetLog((level, text) => log.Add($"{level}: {text}")));
        }
        // One step before any client exists, so that each server has run once with the shared
        // directory when a test begins.
        Run(10);
    }

    public InMemoryRoomDirectory Directory { get; } = new();
    public long MoveMs { get; }
    public List<string> Addresses { get; } = [];
    public Dictionary<string, InMemoryNetwork> Servers { get; } = [];
    public Dictionary<string, List<string>> Logs { get; } = [];
    public List<(TestClient Peer, GroupTransport Link)> Clients { get; } = [];
    /// <summary>
    /// Read from server "a", but valid for the whole group, since Run advances every server by the
    /// same step.
    /// </summary>
    public long NowMs => Servers[A].NowMs;

    /// <summary>
    /// Only builds the client and enlists it for Run. The test adds its own handlers next and then
    /// calls Connect itself, so that no callback is missed.
    /// </summary>
    public (TestClient Peer, GroupTransport Link) Client(string name, string address)
    {
        var link = new GroupTransport(Servers, address, () => NowMs, MoveMs);
        var peer = new TestClient(link, name);
        Clients.Add((peer, link));
        return (peer, link);
    }

    /// <summary>
    /// Takes whole steps and rounds up: 50 ms at step 10 is 5 steps, while 95 ms would be 10 steps
    /// and advance the clock by 100. Servers go before clients in each step. A client callback must
    /// not call Client, because adding to the list breaks the enumeration below.
    /// </summary>
    public void Run(long ms = 50, long step = 10)
    {
        for (long t = 0; t < ms; t += step)
        {
            foreach (var server in Servers.Values)
            {
                server.Advance(step);
                server.Step();
            }
            foreach (var (peer, _) in Clients)
            {
                peer.Client.Service(NowMs);
            }
        }
    }
}

/// <summary>A room client with its reports written down.</summary>
internal sealed class TestClient
{
    public TestClient(IClientTransport link, string name)
    {
        // The name doubles as the user id, so a second TestClient of the same name is the same
        // user to the servers; the rejoin test depends on this.
        Client = new RoomClient(link) { NickName = name, UserId = name };
        // These handlers are subscribed before those of the test and so run first: "ready" is
        // already written down when a test's own handler reacts by joining or creating a room.
        Client.ConnectedToMaster += () => Reports.Add("ready");
        Client.JoinRandomFailed += reason => Reports.Add($"random join failed: {reason}");
        Client.JoinRoomFailed += reason => Reports.Add($"join failed: {reason}");
        Client.JoinedRoom += () => Reports.Add($"joined {Client.Room!.Name}");
        Client.ConnectionFailed += cause => Reports.Add($"connection failed: {cause}");
        Client.MovedToServer += address => Reports.Add($"moved to {address}");
        Client.EventReceived += (sender, code, content) => Reports.Add($"event {code} from {sender}");
    }

    public RoomClient Client { get; }
    public List<string> Reports { get; } = [];

    public override string ToString() => string.Join(" | ", Reports);
}

public class RoomGroupTests
{
    /// <summary>
    /// The game version is fixed at "0.5", the one the tests pass to ReserveRandom and Connect.
    /// </summary>
    internal static RoomListing Room(string name, string server, int max, int players, bool open = true) => new(name, server, "0.5", max, players, open);

    private static InMemoryRoomDirectory DirectoryWith(params RoomListing[] rooms)
    {
        // Both servers report at time 0, so without another heartbeat they count as live up to
        // 2999 and are gone at 3000. A place held for a player lasts 5000 from the moment it was
        // given. Rooms naming a server other than "a" or "b" would be dropped by the filters
        // below.
        var directory = new InMemoryRoomDirectory(heartbeatTtlMs: 3000, reservationTtlMs: 5000);
        directory.Heartbeat(new GroupServer("a", GroupHarness.A, 0, 0, 0), rooms.Where(r => r.ServerId == "a").ToList(), 0);
        directory.Heartbeat(new GroupServer("b", GroupHarness.B, 0, 0, 0), rooms.Where(r => r.ServerId == "b").ToList(), 0);
        return directory;
    }

    /// <summary>
    /// In each row places is max minus players: a room for 4 with 1 player lets 3 of the 8 callers
    /// win, and a full room for 2 lets none win.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 1)]
    [InlineData(4, 1, 3)]
    [InlineData(4, 3, 1)]
    [InlineData(2, 2, 0)]
    public void A_room_hands_out_exactly_its_free_places_however_many_ask_at_once(int max, int players, int places)
    {
        var directory = DirectoryWith(Room("R", "a", max, players));
        var wins = new List<string>();
        // The directory is called outside the lock, so that its own handling of simultaneous
        // callers is what is tested. The lock only protects the list of winning tickets.
        Parallel.For(0, 8, i =>
        {
            if (directory.ReserveRandom("0.5", "t" + i, 10) is { } reservation)
            {
                lock (wins)
                {
                    wins.Add(reservation.Ticket);
                }
            }
        });
        Assert.Equal(places, wins.Count);
        // Each winning ticket can be claimed, and the claims fill the room exactly: with max 4 and
        // 1 player, 3 claims bring Players to 4. A claim turns the reservation into a player and
        // frees nothing, so the late caller gets null.
        Assert.Equal(places, wins.Count(t => directory.Claim("R", t, 20)));
        Assert.Equal(max, directory.Rooms(20).Single().Players);
        Assert.Null(directory.ReserveRandom("0.5", "late", 30));
    }

    /// <summary>
    /// The directory's count of players on their way, the same for the in-memory and the Redis one: new rooms placed
    /// and places reserved count on their server, a heartbeat (which knows only the players there) does not wipe
    /// them, and on arrival they move to the players there.
    /// </summary>
    internal static void PlayersOnTheirWayCountUntilTheyArrive(IRoomDirectory directory)
    {
        GroupServer At(string id) => directory.LiveServers(10).Single(s => s.Id == id);
        directory.Heartbeat(new GroupServer("a", GroupHarness.A, 0, 0, 0), [], 0);
        directory.Heartbeat(new GroupServer("b", GroupHarness.B, 0, 0, 0), [], 0);
        // Placing a room already counts its creator as coming, which is why the answers alternate:
        // at 0 to 0 the tie goes to "a", then "b" has less, then at 1 to 1 "a" is chosen again.
        // That leaves 2 coming to "a" and 1 to "b".
        Assert.Equal(["a", "b", "a"], Enumerable.Range(0, 3).Select(_ => directory.PlaceRoom(10)!.Id));
        // The trailing 3 shows that a heartbeat cannot overwrite the directory's own count: "a"
        // still has 0 players and 2 coming afterwards.
        directory.Heartbeat(new GroupServer("a", GroupHarness.A, 0, 0, 3), [], 10);
        directory.Heartbeat(new GroupServer("b", GroupHarness.B, 0, 0, 0), [], 10);
        Assert.Equal((0, 2), (At("a").Players, At("a").Coming));
        Assert.Equal((0, 1), (At("b").Players, At("b").Coming));
        // With 2 on their way to "a" and 1 to "b", the new room goes to "b", which then has 2
        // coming.
        Assert.Equal("b", directory.PlaceRoom(10)!.Id);

        // The creator has arrived: one of the two coming to "b" becomes a player in a new room.
        directory.RoomMade("b", 10);
        Assert.Equal((1, 1, 1), (At("b").Rooms, At("b").Players, At("b").Coming));
        var room = Room("RB", "b", 2, 1);
        directory.Heartbeat(new GroupServer("b", GroupHarness.B, 1, 1, 1), [room], 10);
        // The reservation raises the coming count of "b" from 1 to 2, and the claim below moves
        // that one over to the players, from (1, 2) to (2, 1). The one left is a creator whose
        // room was never reported as made.
        var reservation = directory.ReserveRandom("0.5", "t1", 10);
        Assert.Equal("b", reservation?.ServerId);
        directory.Heartbeat(new GroupServer("b", GroupHarness.B, 1, 1, 1), [room], 10);
        Assert.Equal((1, 2), (At("b").Players, At("b").Coming));
        Assert.True(directory.Claim("RB", "t1", 10));
        Assert.Equal((2, 1), (At("b").Players, At("b").Coming));
        Assert.Equal(["a", "b"], directory.LiveServers(10).Select(s => s.Id));

        // Leaving takes effect at once, at the same time 10, without waiting for the heartbeat to
        // run out.
        directory.Leave("b");
        Assert.Equal(["a"], directory.LiveServers(10).Select(s => s.Id));
    }

    [Fact]
    public void Players_on_their_way_count_on_their_server_through_its_heartbeats_until_they_arrive() =>
        PlayersOnTheirWayCountUntilTheyArrive(new InMemoryRoomDirectory());

    [Fact]
    public void Players_sent_to_a_server_stop_counting_when_their_time_runs_out()
    {
        var directory = DirectoryWith();
        Assert.Equal("a", directory.PlaceRoom(0)!.Id);
        Assert.Equal("b", directory.PlaceRoom(0)!.Id);
        // The first heartbeats ran out at 3000, so both servers have to report again to be listed
        // at 5000. The players sent at 0 outlast that gap, since they expire by their own limit of
        // 5000.
        directory.Heartbeat(new GroupServer("a", GroupHarness.A, 0, 0, 0), [], 4000);
        directory.Heartbeat(new GroupServer("b", GroupHarness.B, 0, 1, 1), [], 4000);
        // Load is players plus those on their way: "b" has 1 + 1 = 2 at 4999 and drops to 1 at
        // 5000, when the player sent there no longer counts.
        Assert.Equal([("a", 1), ("b", 2)], directory.LiveServers(4999).Select(s => (s.Id, s.Load)));
        Assert.Equal([("a", 0), ("b", 1)], directory.LiveServers(5000).Select(s => (s.Id, s.Load)));
    }

    [Fact]
    public void A_reservation_nobody_claims_runs_out_and_gives_its_place_back()
    {
        var directory = DirectoryWith(Room("R", "a", 2, 1));
        var held = directory.ReserveRandom("0.5", "first", 0);
        Assert.NotNull(held);
        Assert.Null(directory.ReserveRandom("0.5", "second", 2000));
        // Keeps "a" live until 5500, so that only the reservation can expire in the steps below.
        // The heartbeat reports 1 player of 2, yet the held place stays taken at 4999.
        directory.Heartbeat(new GroupServer("a", GroupHarness.A, 1, 1, 1), [Room("R", "a", 2, 1)], 2500);
        Assert.Null(directory.ReserveRandom("0.5", "second", 4999));
        var again = directory.ReserveRandom("0.5", "second", 5000);
        Assert.Equal("R", again?.Room);
        // The place now belongs to the second ticket, so the first one, whose time ran out at
        // 5000, is turned away although its room still exists.
        Assert.False(directory.Claim("R", "first", 5001));
        Assert.True(directory.Claim("R", "second", 5001));
    }

    [Fact]
    public void The_rooms_of_a_server_whose_heartbeat_runs_out_leave_the_directory()
    {
        var directory = DirectoryWith(Room("RA", "a", 2, 1), Room("RB", "b", 2, 1));
        // Only "b" reports again, which keeps it live until 5000. At 3000 the room of "a"
        // therefore disappears from the listing, from Find and from random joins together.
        directory.Heartbeat(new GroupServer("b", GroupHarness.B, 1, 1, 1), [Room("RB", "b", 2, 1)], 2000);
        Assert.Equal(["RA", "RB"], directory.Rooms(2999).Select(r => r.Name));
        Assert.Equal(["RB"], directory.Rooms(3000).Select(r => r.Name));
        Assert.Null(directory.Find("RA", 3000));
        Assert.Equal("b", directory.ReserveRandom("0.5", "t", 3000)?.ServerId);
        Assert.Equal(["b"], directory.LiveServers(3000).Select(s => s.Id));
    }

    [Fact]
    public void A_player_at_one_server_is_sent_to_the_room_on_the_other_and_joins_it()
    {
        var h = new GroupHarness();
        var (host, hostLink) = h.Client("host", GroupHarness.A);
        // Creating from the callback means that the request goes out as soon as the client is
        // ready. The group is empty, so the tie places the room on "a", where the host already is.
        host.Client.ConnectedToMaster += () => host.Client.CreateRoom(new RoomOptions { MaxPlayers = 2, PlayerTtlMs = 20000 });
        host.Client.Connect("0.5");
        h.Run(100);
        Assert.True(host.Client.InRoom, host.ToString());
        Assert.Equal(GroupHarness.A, hostLink.Address);

        var (guest, guestLink) = h.Client("guest", GroupHarness.B);
        guest.Client.ConnectedToMaster += () => guest.Client.JoinRandomRoom();
        guest.Client.Connect("0.5");
        h.Run(100);

        Assert.True(guest.Client.InRoom, guest.ToString());
        Assert.Equal(host.Client.Room!.Name, guest.Client.Room!.Name);
        Assert.Equal(GroupHarness.A, guestLink.Address);
        // The exact list shows that the move is not reported as a second "ready": the guest goes
        // from the move straight into the room.
        Assert.Equal(["ready", "moved to " + GroupHarness.A, "joined " + host.Client.Room.Name], guest.Reports);
        Assert.Equal(2, host.Client.Room.PlayerCount);
        // The guest must not keep a connection at the server it came from.
        Assert.Equal(0, h.Servers[GroupHarness.B].Service.Stats.Connections);
        Assert.Equal(2, h.Directory.Rooms(h.NowMs).Single().Players);
    }

    [Fact]
    public void A_client_whose_link_cannot_move_hears_that_the_join_failed_and_stays_connected()
    {
        var h = new GroupHarness();
        var (host, _) = h.Client("host", GroupHarness.A);
        host.Client.ConnectedToMaster += () => host.Client.CreateRoom(new RoomOptions { MaxPlayers = 2 });
        host.Client.Connect("0.5");
        h.Run(100);
        // A plain in-memory link without the GroupTransport wrapper, which stands for a client
        // that cannot change servers.
        var fixedLink = new TestClient(h.Servers[GroupHarness.B].CreateTransport(), "fixed");
        // The missing link does no harm, because Run uses only the Peer of each entry. The entry
        // is needed for the client to be serviced at all.
        h.Clients.Add((fixedLink, null!));
        fixedLink.Client.ConnectedToMaster += () => fixedLink.Client.JoinRandomRoom();
        fixedLink.Client.Connect("0.5");
        h.Run(100);

        Assert.Equal(["ready", "random join failed: this connection cannot move to another server"], fixedLink.Reports);
        Assert.Equal(ClientState.ConnectedToMaster, fixedLink.Client.State);
        Assert.Equal(1, h.Servers[GroupHarness.B].Service.Stats.Connections);
    }

    [Fact]
    public void A_new_room_goes_to_the_least_loaded_server_even_when_asked_at_the_busy_one()
    {
        var h = new GroupHarness();
        var rooms = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            var (peer, link) = h.Client("p" + i, GroupHarness.A);
            peer.Client.ConnectedToMaster += () => peer.Client.CreateRoom(new RoomOptions { MaxPlayers = 2 });
            peer.Client.Connect("0.5");
            h.Run(100);
            Assert.True(peer.Client.InRoom, peer.ToString());
            rooms.Add(link.Address);
        }
        // Each host stays in its room and counts as load: at 0 to 0 "a" is chosen, at 1 to 0 "b",
        // at 1 to 1 "a" again, and at 2 to 1 "b".
        Assert.Equal([GroupHarness.A, GroupHarness.B, GroupHarness.A, GroupHarness.B], rooms);
        Assert.Equal(2, h.Servers[GroupHarness.B].Service.Stats.Rooms);
    }

    /// <summary>
    /// A burst like a crowd arriving at once: every host asks server "a" for a new room, one every 10 ms for more
    /// than a second, and from a moment later the others join a random room through the other servers. A move to
    /// another server takes 150 ms, so every heartbeat comes while players are on their way to its server. The
    /// rooms, and so the players, end up spread evenly over the group.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Rooms_made_in_a_burst_spread_evenly_over_the_group_while_players_are_on_their_way(int count)
    {
        var h = new GroupHarness(count, moveMs: 150);
        int rooms = 60 * count;
        // Guests start 20 steps of 10 ms, that is 200 ms, after the hosts, which is longer than
        // the 150 ms a move takes.
        const int JoinersBehind = 20;
        var everyone = new List<TestClient>();
        void Join(int i)
        {
            // Skips index 0, so that no guest starts at server "a": with 4 servers the guests take
            // "b", "c" and "d" in turn, with 2 servers only "b". A count of 1 would divide by
            // zero.
            var (guest, _) = h.Client("guest" + i, h.Addresses[1 + i % (count - 1)]);
            guest.Client.ConnectedToMaster += () => guest.Client.JoinRandomRoom();
            // A guest can ask while no room is listed with a free place, so it keeps asking until
            // it gets one.
            guest.Client.JoinRandomFailed += _ => guest.Client.JoinRandomRoom();
            guest.Client.Connect("0.5");
            everyone.Add(guest);
        }
        // With 2 servers there are 120 hosts and 120 guests over 140 steps: the first 20 steps
        // bring only hosts, the last 20 only guests, and the steps between bring one of each.
        for (int i = 0; i < rooms + JoinersBehind; i++)
        {
            if (i < rooms)
            {
                var (host, _) = h.Client("host" + i, GroupHarness.A);
                host.Client.ConnectedToMaster += () => host.Client.CreateRoom(new RoomOptions { MaxPlayers = 2, PlayerTtlMs = 20000 });
                host.Client.Connect("0.5");
                everyone.Add(host);
            }
            if (i >= JoinersBehind)
            {
                Join(i - JoinersBehind);
            }
            h.Run(10);
        }
        // Lets the last moves and repeated join requests finish before anything is checked.
        h.Run(3000);

        Assert.All(everyone, p => Assert.True(p.Client.InRoom && p.Client.Room!.PlayerCount == 2, p.ToString()));
        var spread = h.Addresses.Select(a => (h.Servers[a].Service.Stats.Rooms, h.Servers[a].Service.Stats.Players)).ToList();
        string shown = string.Join(", ", spread.Select(s => $"{s.Rooms} rooms/{s.Players} players"));
        // There are exactly 60 rooms for each server, so the tolerance below accepts 58 to 62.
        Assert.Equal(rooms, spread.Sum(s => s.Rooms));
        // Two rooms either way: a room made on the asking server is listed a move earlier than one made elsewhere, so
        // it gets its second player a little sooner, and the next new rooms lean the other way.
        Assert.All(spread, s => Assert.True(Math.Abs(s.Rooms - (rooms / count)) <= 2, $"rooms spread as {shown}"));
    }

    [Fact]
    public void Two_players_at_two_servers_asking_for_the_last_place_at_once_one_gets_it()
    {
        var h = new GroupHarness();
        var (host, _) = h.Client("host", GroupHarness.A);
        host.Client.ConnectedToMaster += () => host.Client.CreateRoom(new RoomOptions { MaxPlayers = 2 });
        host.Client.Connect("0.5");
        h.Run(100);
        var (x, _) = h.Client("x", GroupHarness.A);
        var (y, _) = h.Client("y", GroupHarness.B);
        x.Client.Connect("0.5");
        y.Client.Connect("0.5");
        // Both players are made ready first, so that their two requests can then go out with no
        // step of the harness between them.
        h.Run(50);
        // True only means that the request was sent. Who gets the place shows after the next Run,
        // and the test accepts either winner.
        Assert.True(x.Client.JoinRandomRoom());
        Assert.True(y.Client.JoinRandomRoom());
        h.Run(200);

        Assert.Single(new[] { x, y }, p => p.Client.InRoom);
        Assert.Single(new[] { x, y }, p => p.Reports.Contains("random join failed: no open room with a free place for game version 0.5"));
        Assert.Equal(2, host.Client.Room!.PlayerCount);
        Assert.Equal(2, h.Servers[GroupHarness.A].Service.Stats.Players);
    }

    [Fact]
    public void A_rejoin_by_room_name_at_another_server_finds_the_room_through_the_directory()
    {
        var h = new GroupHarness();
        var (host, _) = h.Client("host", GroupHarness.A);
        host.Client.ConnectedToMaster += () => host.Client.CreateRoom(new RoomOptions { MaxPlayers = 2, PlayerTtlMs = 20000 });
        host.Client.Connect("0.5");
        var (guest, guestLink) = h.Client("guest", GroupHarness.A);
        h.Run(100);
        guest.Client.ConnectedToMaster += () => guest.Client.JoinRandomRoom();
        guest.Client.Connect("0.5");
        h.Run(100);
        string room = guest.Client.Room!.Name;
        byte[] token = guest.Client.SessionToken;
        // Drop needs the in-memory link, which GroupTransport keeps private, so it is read by
        // reflection. The field is named in a string: renaming it compiles but makes this test
        // fail.
        h.Servers[GroupHarness.A].Drop((InMemoryClientTransport)typeof(GroupTransport).GetField("inner", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(guestLink)!);
        h.Run(50);

        // The same name, and so the same user id, together with the saved token identifies the
        // returning player. The room keeps its seat for 20000 ms, far longer than this test runs,
        // so it comes back as number 2.
        var (back, backLink) = h.Client("guest", GroupHarness.B);
        back.Client.SessionToken = token;
        back.Client.ConnectedToMaster += () => back.Client.RejoinRoom(room);
        back.Client.Connect("0.5");
        h.Run(200);

        Assert.True(back.Client.InRoom, back.ToString());
        Assert.Equal(room, back.Client.Room!.Name);
        Assert.Equal(GroupHarness.A, backLink.Address);
        Assert.Equal(2, back.Client.LocalPlayer!.Number);
    }

    [Fact]
    public void While_the_directory_is_unreachable_rooms_go_on_joins_are_refused_and_the_server_registers_again_after()
    {
        var h = new GroupHarness();
        var (host, _) = h.Client("host", GroupHarness.A);
        host.Client.ConnectedToMaster += () => host.Client.CreateRoom(new RoomOptions { MaxPlayers = 4 });
        host.Client.Connect("0.5");
        var (mate, _) = h.Client("mate", GroupHarness.A);
        h.Run(100);
        mate.Client.ConnectedToMaster += () => mate.Client.JoinRandomRoom();
        mate.Client.Connect("0.5");
        h.Run(100);
        Assert.True(mate.Client.InRoom, mate.ToString());

        h.Directory.Reachable = false;
        // Long enough for the servers to notice the outage and log it.
        h.Run(1500);
        Assert.Contains(h.Logs["a"], l => l.Contains("live rooms go on", StringComparison.Ordinal));
        var (late, _) = h.Client("late", GroupHarness.B);
        late.Client.ConnectedToMaster += () => late.Client.JoinRandomRoom();
        late.Client.Connect("0.5");
        // The room is held by its own server, so its events must still get through without the
        // directory, while the new join at "b" is refused with a reason.
        host.Client.RaiseEvent(5, new Dictionary<string, object?>(), Protocol.EventReceivers.Others, cache: false);
        h.Run(100);
        Assert.Contains("event 5 from 1", mate.Reports);
        Assert.Contains("random join failed: the room directory of the server group is unreachable: no joins until it is back", late.Reports);
        Assert.False(h.Servers[GroupHarness.A].Service.GroupReachable);

        h.Directory.Reachable = true;
        h.Run(1500);
        Assert.Contains(h.Logs["a"], l => l.Contains("registered again with its 1 rooms", StringComparison.Ordinal));
        // The refusal left this client connected to "b", so it can simply ask again and is then
        // taken to the room on "a".
        late.Client.JoinRandomRoom();
        h.Run(200);
        Assert.True(late.Client.InRoom, late.ToString());
        Assert.Equal(host.Client.Room!.Name, late.Client.Room!.Name);
    }
}

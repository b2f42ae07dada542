/*
 * Tests a group of room servers that share a directory in Redis, with light clients connecting to
 * them over real sockets. Pair starts GroupPlayers at random servers and drives them until each
 * has a partner, and Exchange checks that the rooms still carry events. A GroupPlayer moves only
 * when ticked, so each test keeps all its players in one `everyone` list, which Drive ticks during
 * the waits and which is disposed at the end. Two tests kill a server or Redis in mid-run and
 * check what goes on, what is refused and what recovers.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Battlegrid.Net.Client;
using Battlegrid.Net.Group;
using Battlegrid.Net.Transport;
using Battlegrid.Testing;

namespace Battlegrid.Net.Tests;

/// <summary>A light player: joins a random room of two, makes one when none is free, and tries again when left alone too long.</summary>
internal sealed class GroupPlayer : IDisposable
{
    /// <summary>
    /// Seeded with the player's index, so each player draws its own waiting times and draws the
    /// same ones on the next run.
    /// </summary>
    private readonly Random random;
    /// <summary>
    /// The clock time at which the player was first seen alone in its room, or -1 when it is not
    /// waiting.
    /// </summary>
    private long aloneSince = -1;
    /// <summary>
    /// Meaningful only while aloneSince is not -1, since it is drawn anew at the start of each
    /// wait.
    /// </summary>
    private long patience;

    public GroupPlayer(string address, int index)
    {
        random = new Random(index);
        // Splits at the last colon, so "host:9050" gives the host "host" and the port 9050.
        int colon = address.LastIndexOf(':');
        // The 3-second time-out lets players of a killed server notice the loss well within the 10
        // seconds the test allows.
        Link = new LiteNetClientTransport(address[..colon], int.Parse(address[(colon + 1)..]), manualMode: true, disconnectTimeoutMs: 3000);
        FirstAddress = address;
        Client = new RoomClient(Link) { NickName = "p" + index };
        // Runs again when the client returns to matchmaking after leaving a room, which is how a
        // player that gave up waiting starts a new search.
        Client.ConnectedToMaster += () => Client.JoinRandomRoom();
        Client.JoinRandomFailed += reason =>
        {
            LastRefusal = reason;
            // When switched off, the player makes no room after a refusal, so the test can read
            // the reason it was given.
            if (CreateWhenNoRoom)
            {
                Client.CreateRoom(new RoomOptions { MaxPlayers = 2, PlayerTtlMs = 20000 });
            }
        };
        Client.ConnectionFailed += cause => Lost = cause;
        Client.EventReceived += (sender, code, content) => Received++;
    }

    public LiteNetClientTransport Link { get; }
    public RoomClient Client { get; }
    /// <summary>
    /// The server dialled first. Link.Address can differ later, when the player's room is on
    /// another server of the group.
    /// </summary>
    public string FirstAddress { get; }
    public bool CreateWhenNoRoom { get; init; } = true;
    public string? LastRefusal { get; private set; }
    public string? Lost { get; private set; }
    public int Received { get; private set; }
    public bool Paired => Client.InRoom && Client.Room!.PlayerCount == 2;

    public void Tick(long now)
    {
        if (Client.InRoom && Client.Room!.PlayerCount < 2)
        {
            if (aloneSince < 0)
            {
                aloneSince = now;
                // Between 1,500 and 3,499 ms. The random part keeps two lone players from leaving
                // at the same moment and missing each other again.
                patience = 1500 + random.Next(2000);
            }
            else if (now - aloneSince > patience)
            {
                // Two players made rooms at the same moment: one goes looking again.
                aloneSince = -1;
                Client.LeaveRoom();
            }
        }
        else
        {
            // Any tick spent paired or outside a room ends the wait, so a later one starts from
            // zero.
            aloneSince = -1;
        }
        Client.Service(now);
    }

    public void Dispose() => Link.Dispose();
}

public class RedisFactTests
{
    /// <summary>
    /// Without CI a missing redis-server skips the tests; with CI set to "true" there is no skip,
    /// so the missing program cannot pass unnoticed.
    /// </summary>
    [Theory]
    [InlineData(null, "/nowhere", true)]
    [InlineData("true", "/nowhere", false)]
    public void Without_redis_server_the_group_tests_skip_saying_why_except_under_ci(string? ci, string path, bool skipped)
    {
        string? skip = new RedisFactAttribute(ci, path).Skip;
        Assert.Equal(skipped, skip is not null);
        if (skipped)
        {
            Assert.Equal("needs Redis for the server group: not installed: redis-server (apt-get install redis-server)", skip);
        }
    }
}

/// <summary>
/// Shares its collection with LiteNetTests, and xUnit does not run tests of one collection in
/// parallel, so the timed socket tests do not compete.
/// </summary>
[Collection("sockets")]
public class RoomGroupProcessTests
{
    private readonly Stopwatch clock = Stopwatch.StartNew();

    /// <summary>Starts <paramref name="count"/> players, a few every turn, each at a random server, and drives them until all are paired.</summary>
    private List<GroupPlayer> Pair(IReadOnlyList<string> addresses, int count, int seed, List<GroupPlayer> everyone, int ms = 90_000)
    {
        var random = new Random(seed);
        var players = new List<GroupPlayer>();
        for (int i = 0; i < count; i++)
        {
            // Multiplying the seed by 1,000 keeps indexes, and so names and random draws, apart
            // between calls: seed 2 gives 2000 to 2039 for 40 players, seed 3 starts at 3000.
            var player = new GroupPlayer(addresses[random.Next(addresses.Count)], seed * 1000 + i);
            players.Add(player);
            everyone.Add(player);
            player.Client.Connect("0.5");
            // After i = 4, 9, 14 and so on, the players started so far get 20 ms, which spreads
            // out the joins and keeps the earlier connections served.
            if (i % 5 == 4)
            {
                Drive(everyone, 20);
            }
        }
        var until = clock.ElapsedMilliseconds + ms;
        for (int i = 0; i < 100_000 && clock.ElapsedMilliseconds < until && !players.All(p => p.Paired); i++)
        {
            // Drives everyone, not only the new players, because pairs from an earlier call would
            // otherwise time out meanwhile.
            Drive(everyone, 5);
        }
        // Settled: nobody moves on for a while.
        Drive(everyone, 300);
        // Checked after the settling time, so a pair that formed and broke up again fails here.
        // The message describes at most five unpaired players.
        Assert.True(players.All(p => p.Paired), $"{players.Count(p => !p.Paired)} of {count} players are not paired: {string.Join("; ", players.Where(p => !p.Paired).Select(p => $"{p.Client.State} {p.Client.Room?.PlayerCount} {p.LastRefusal} {p.Lost}").Take(5))}");
        return players;
    }

    private void Drive(List<GroupPlayer> players, int ms)
    {
        long until = clock.ElapsedMilliseconds + ms;
        // Ticks each player at least once, even for 0 ms, and always finishes the round it is in,
        // so it can run past `ms`.
        do
        {
            foreach (var player in players)
            {
                player.Tick(clock.ElapsedMilliseconds);
            }
            Thread.Sleep(1);
        }
        while (clock.ElapsedMilliseconds < until);
    }

    private static void AssertRoomsOfTwoOnOneServer(List<GroupPlayer> players, int rooms)
    {
        var byRoom = players.GroupBy(p => p.Client.Room!.Name).ToList();
        Assert.Equal(rooms, byRoom.Count);
        Assert.All(byRoom, room => Assert.Equal(2, room.Count()));
        // Both players of a room must be linked to the same address, which shows that the room
        // lives on one server.
        Assert.All(byRoom, room => Assert.Single(room.Select(p => p.Link.Address).Distinct()));
    }

    /// <summary>Each player of <paramref name="players"/> sends <paramref name="count"/> events to its room; returns once all arrived or the time is up.</summary>
    private void Exchange(List<GroupPlayer> players, List<GroupPlayer> everyone, int count)
    {
        // Received counts from the player's creation, so only the growth since this snapshot is
        // compared.
        var before = players.ToDictionary(p => p, p => p.Received);
        for (int i = 0; i < count; i++)
        {
            foreach (var player in players.Where(p => p.Client.InRoom))
            {
                // Goes to the others only, so in a room of two each player receives exactly what
                // its partner sent.
                player.Client.RaiseEvent(1, new Dictionary<string, object?> { ["n"] = i }, Protocol.EventReceivers.Others, cache: false);
            }
            Drive(everyone, 50);
        }
        var until = clock.ElapsedMilliseconds + 10_000;
        for (int i = 0; i < 10_000 && clock.ElapsedMilliseconds < until && players.Any(p => p.Received - before[p] < count); i++)
        {
            Drive(everyone, 10);
        }
        // Demands the exact number, so an event delivered twice fails as well as a lost one.
        Assert.All(players, p => Assert.Equal(count, p.Received - before[p]));
    }

    [RedisFact]
    public void In_redis_players_on_their_way_count_on_their_server_through_its_heartbeats_until_they_arrive()
    {
        using var group = new RedisGroup(0);
        using var directory = new RedisRoomDirectory(group.RedisAddress);
        RoomGroupTests.PlayersOnTheirWayCountUntilTheyArrive(directory);
    }

    [RedisFact]
    public void Two_hundred_players_joining_through_random_servers_pair_up_into_a_hundred_rooms_each_on_one_server()
    {
        using var group = new RedisGroup(3);
        var everyone = new List<GroupPlayer>();
        try
        {
            var players = Pair(group.Addresses, 200, 1, everyone);
            AssertRoomsOfTwoOnOneServer(players, 100);
            // At least one player ended up on a server other than the one it dialled, so pairing
            // did cross servers.
            Assert.Contains(players, p => p.Link.Address != p.FirstAddress);
            Assert.True(RedisGroup.Until(() =>
            {
                // Drives the players inside the polled condition, since otherwise they would go
                // unserviced while the servers' output is awaited.
                Drive(everyone, 20);
                return group.RoomServers.All(s => s.Output.Contains("group: 3 servers", StringComparison.Ordinal) && s.Output.Contains("rooms here of 100,", StringComparison.Ordinal));
            }, 10_000), "the status lines do not count the group's rooms: " + group.RoomServers[0].Output[^1500..]);
        }
        finally
        {
            everyone.ForEach(p => p.Dispose());
        }
    }

    [RedisFact]
    public void A_killed_server_leaves_the_directory_its_players_lose_the_connection_and_the_other_rooms_go_on()
    {
        using var group = new RedisGroup(3);
        using var directory = new RedisRoomDirectory(group.RedisAddress);
        var everyone = new List<GroupPlayer>();
        try
        {
            var players = Pair(group.Addresses, 40, 2, everyone);
            AssertRoomsOfTwoOnOneServer(players, 20);
            // The server with the most players, so the kill is sure to take rooms with it.
            string victim = players.GroupBy(p => p.Link.Address).OrderByDescending(g => g.Count()).First().Key;
            var lost = players.Where(p => p.Link.Address == victim).ToList();
            var kept = players.Except(lost).ToList();
            var lostRooms = lost.Select(p => p.Client.Room!.Name).Distinct().ToList();
            // Shows that the directory lists these rooms at the victim before the kill; without
            // it, finding nothing afterwards would prove little.
            Assert.All(lostRooms, name => Assert.Equal(victim, directory.Find(name, 0)?.Address));

            var killedAt = clock.ElapsedMilliseconds;
            // Addresses and RoomServers are matched by index. Signal 9 gives the process no chance
            // to sign off, so its entries have to lapse.
            Assert.True(group.RoomServers[group.Addresses.IndexOf(victim)].Signal(9));
            bool gone = false;
            // The entries get one heartbeat lifetime plus 2 seconds to go, with a limit on rounds
            // as well.
            for (int i = 0; i < 1000 && !gone && clock.ElapsedMilliseconds - killedAt < directory.HeartbeatTtlMs + 2000; i++)
            {
                Drive(everyone, 20);
                gone = lostRooms.All(name => directory.Find(name, 0) is null) && directory.LiveServers(0).Count == 2;
            }
            Assert.True(gone, "the killed server's rooms are still listed");

            Exchange(kept, everyone, 10);
            Assert.True(RedisGroup.Until(() =>
            {
                Drive(everyone, 20);
                return lost.All(p => p.Lost is not null);
            }, 10_000), "the killed server's players did not lose their connection");
            Assert.All(kept, p => Assert.True(p.Paired));

            // New players dial only the two survivors, so one of them could reach the victim only
            // by being sent there.
            var survivors = group.Addresses.Where(a => a != victim).ToList();
            var late = Pair(survivors, 20, 3, everyone);
            AssertRoomsOfTwoOnOneServer(late, 10);
            Assert.DoesNotContain(late, p => p.Link.Address == victim);
        }
        finally
        {
            everyone.ForEach(p => p.Dispose());
        }
    }

    [RedisFact]
    public void With_redis_killed_live_rooms_go_on_joins_are_refused_and_resume_once_it_is_back()
    {
        using var group = new RedisGroup(3);
        var everyone = new List<GroupPlayer>();
        try
        {
            var players = Pair(group.Addresses, 30, 4, everyone);
            AssertRoomsOfTwoOnOneServer(players, 15);

            Assert.True(group.Redis!.Signal(9));
            // Waits until all the servers have logged the loss, so the exchange that follows runs
            // while they know Redis is gone.
            Assert.True(RedisGroup.Until(() =>
            {
                Drive(everyone, 20);
                return group.RoomServers.All(s => s.Output.Contains("live rooms go on", StringComparison.Ordinal));
            }, 15_000), "the servers did not notice that Redis is gone: " + group.RoomServers[0].Output[^1500..]);
            Exchange(players, everyone, 10);

            // Makes no room of its own, so the refusal of its random join remains its last answer.
            var refused = new GroupPlayer(group.Addresses[1], 99) { CreateWhenNoRoom = false };
            everyone.Add(refused);
            refused.Client.Connect("0.5");
            Assert.True(RedisGroup.Until(() =>
            {
                Drive(everyone, 20);
                return refused.LastRefusal is not null;
            }, 10_000), "the join was not answered");
            Assert.Contains("room directory of the server group is unreachable", refused.LastRefusal, StringComparison.Ordinal);
            refused.Client.Disconnect();

            group.StartRedis();
            // New joins start only after all the servers have registered again; before that they
            // could still be refused.
            Assert.True(RedisGroup.Until(() =>
            {
                Drive(everyone, 20);
                return group.RoomServers.All(s => s.Output.Contains("registered again", StringComparison.Ordinal));
            }, 20_000), "the servers did not register again: " + group.RoomServers[0].Output[^1500..]);
            var late = Pair(group.Addresses, 20, 5, everyone);
            AssertRoomsOfTwoOnOneServer(late, 10);
            // The pairs made before the outage must have lasted through both the loss and the
            // return of Redis.
            Assert.All(players, p => Assert.True(p.Paired));
        }
        finally
        {
            everyone.ForEach(p => p.Dispose());
        }
    }
}

using System.Text.Json;
using Battlegrid.Net.Group;
using Battlegrid.Testing;

namespace Battlegrid.Game.Tests.Online;

/// <summary>
/// Scripted "battlegrid online" players against a group of two room server processes sharing one
/// redis-server, all on loopback: each player is given a different server, and the group brings them
/// into one room on one of them.
/// </summary>
public sealed class OnlineGroupMatchTests
{
    private static readonly TimeSpan MatchWait = TimeSpan.FromSeconds(150);
    private static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(60);

    /// <summary>The room the player is in, from its "in room NAME as ..." line.</summary>
    private static string RoomOf(ChildProcess player)
    {
        string line = player.Output.Split('\n').First(l => l.StartsWith("in room ", StringComparison.Ordinal));
        return line["in room ".Length..line.IndexOf(" as ", StringComparison.Ordinal)];
    }

    /// <summary>
    /// Alice at the first server and Bob at the second; Alice waits in her room before Bob looks for one. Returns the
    /// room and which server (0 or 1) holds it, once the directory lists it there.
    /// </summary>
    private static (string Room, int Holder) Meet(RedisGroup group, RedisRoomDirectory directory, OnlineMatchProcesses run, string aliceArmy, string bobArmy, params string[] more)
    {
        ChildProcess alice = run.PlayerAt(group.Addresses[0], "Alice", aliceArmy, more);
        string room = RoomOf(alice);
        // Bob's random join must find Alice's room: it is listed before he asks.
        Assert.True(RedisGroup.Until(() => directory.Find(room, 0) is not null, 10_000), $"room {room} is not in the directory");
        string holder = directory.Find(room, 0)!.Address;
        ChildProcess bob = run.PlayerAt(group.Addresses[1], "Bob", bobArmy, more);
        Assert.Equal(room, RoomOf(bob));
        Assert.True(OnlineMatchProcesses.Says(alice, $"in room {room} as host"), alice.Output);
        Assert.True(OnlineMatchProcesses.Says(bob, $"in room {room} as guest"), bob.Output);
        int held = group.Addresses.IndexOf(holder);
        Assert.InRange(held, 0, 1);
        return (room, held);
    }

    [RedisFact]
    public void Two_players_given_two_servers_of_a_group_meet_in_one_room_agree_on_each_match_and_the_other_server_killed_changes_nothing()
    {
        using var group = new RedisGroup(2);
        using var directory = new RedisRoomDirectory(group.RedisAddress);
        using var run = OnlineMatchProcesses.WithoutServer();
        (string room, int held) = Meet(group, directory, run, OnlineMatchProcesses.Weak, OnlineMatchProcesses.Strong, "--matches", "2");
        int other = 1 - held;
        ChildProcess alice = run.Players[0], bob = run.Players[1];
        ChildProcess holder = group.RoomServers[held], spare = group.RoomServers[other];

        // Both joined the room on its own server; the other server only sent one of them there (Alice to make it on
        // the less loaded server, or Bob to the place reserved for him), and never held it.
        Assert.True(holder.WaitForOutput(o => o.Contains($"room {room}: player 1 \"Alice\" joined (1/2)", StringComparison.Ordinal)
            && o.Contains($"room {room}: player 2 \"Bob\" joined (2/2)", StringComparison.Ordinal), TimeSpan.FromSeconds(10)), holder.Output);
        Assert.Contains($"sent to {group.Addresses[held]} ", spare.Output, StringComparison.Ordinal);
        Assert.DoesNotContain($"room {room}", spare.Output, StringComparison.Ordinal);

        foreach (ChildProcess player in new[] { alice, bob })
        {
            Assert.True(player.WaitForOutput(o => o.Contains("\"outcome\"", StringComparison.Ordinal), MatchWait), player.Everything());
        }
        Assert.True(spare.Signal(9));
        Assert.True(RedisGroup.Until(() => directory.LiveServers(0).Select(s => s.Address).SequenceEqual([group.Addresses[held]]), (int)directory.HeartbeatTtlMs + 5000),
            "the killed server is still listed in the directory");
        Assert.Equal(group.Addresses[held], directory.Find(room, 0)?.Address);

        Assert.True(alice.WaitForExit(MatchWait) == OnlinePlayer.Played, alice.Everything());
        Assert.True(bob.WaitForExit(MatchWait) == OnlinePlayer.Played, bob.Everything());
        List<JsonElement> a = OnlineMatchProcesses.Matches(alice), b = OnlineMatchProcesses.Matches(bob);
        Assert.Equal(2, a.Count);
        Assert.Equal(2, b.Count);
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal("DEFEAT", a[i].GetProperty("outcome").GetString());
            Assert.Equal("VICTORY", b[i].GetProperty("outcome").GetString());
            Assert.Equal(10, b[i].GetProperty("coinsAfter").GetInt32() - b[i].GetProperty("coinsBefore").GetInt32());
            Assert.Equal(a[i].GetProperty("coinsBefore").GetInt32(), a[i].GetProperty("coinsAfter").GetInt32());
        }
        // Alice made the room and paid its fee; Bob's two victories are in his save.
        Assert.Equal((-50, 0), run.Saved("Alice"));
        Assert.Equal((20, 40), run.Saved("Bob"));
        foreach (ChildProcess player in new[] { alice, bob })
        {
            Assert.DoesNotContain("lost: ", player.Output, StringComparison.Ordinal);
            // Its own disconnect at the end is the only break of its link.
            Assert.All(player.Output.Split('\n').Where(l => l.StartsWith("connection failed", StringComparison.Ordinal)), l => Assert.Equal("connection failed: disconnected by this client", l));
        }
        Assert.True(holder.WaitForOutput(o => o.Contains("group: 1 servers", StringComparison.Ordinal), TimeSpan.FromSeconds(10)), holder.Output);

        // The one who was sent on connected twice, the first time to the server it was given; the other only once.
        string moved = held == 0 ? "Bob" : "Alice", stayed = held == 0 ? "Alice" : "Bob";
        string given = group.Addresses[moved == "Alice" ? 0 : 1];
        Assert.Equal(
            [$"connecting to the room server at {given}", $"connecting to the room server at {group.Addresses[held]}"],
            Connects(run.Log(moved)));
        Assert.Equal([$"connecting to the room server at {group.Addresses[held]}"], Connects(run.Log(stayed)));
    }

    [RedisFact]
    public void The_rooms_server_killed_in_the_battle_leaves_both_players_with_the_lost_connection_no_result_and_their_saves_as_they_were()
    {
        using var group = new RedisGroup(2);
        using var directory = new RedisRoomDirectory(group.RedisAddress);
        using var run = OnlineMatchProcesses.WithoutServer();
        (string room, int held) = Meet(group, directory, run, OnlineMatchProcesses.Rear, OnlineMatchProcesses.RearStrong);
        ChildProcess alice = run.Players[0], bob = run.Players[1];
        foreach (ChildProcess player in new[] { alice, bob })
        {
            Assert.True(player.WaitForOutput(o => o.Contains("battle 1 begins", StringComparison.Ordinal), OnlineMatchProcesses.StartWait), player.Everything());
        }
        (int Coins, int XP) aliceSaved = run.Saved("Alice"), bobSaved = run.Saved("Bob");

        Assert.True(group.RoomServers[held].Signal(9));

        Assert.True(alice.WaitForExit(ExitWait) == OnlinePlayer.Lost, alice.Everything());
        Assert.True(bob.WaitForExit(ExitWait) == OnlinePlayer.Lost, bob.Everything());
        foreach (ChildProcess player in new[] { alice, bob })
        {
            Assert.Contains("lost: the connection to the server was lost", player.Output, StringComparison.Ordinal);
            Assert.Empty(OnlineMatchProcesses.Matches(player));
        }
        Assert.Equal((-50, 0), aliceSaved);
        Assert.Equal(aliceSaved, run.Saved("Alice"));
        Assert.Equal(bobSaved, run.Saved("Bob"));
        // The room went with its server; the other server is still in the group.
        Assert.True(RedisGroup.Until(() => directory.Find(room, 0) is null && directory.LiveServers(0).Select(s => s.Address).SequenceEqual([group.Addresses[1 - held]]), (int)directory.HeartbeatTtlMs + 5000),
            $"room {room} or its server is still listed");
        Assert.False(group.RoomServers[1 - held].HasExited);
    }

    private static List<string> Connects(string log) =>
        log.Split('\n').Select(l => l.IndexOf("connecting to the room server at ", StringComparison.Ordinal) is int at and >= 0 ? l[at..].TrimEnd('\r') : null)
            .OfType<string>().ToList();
}

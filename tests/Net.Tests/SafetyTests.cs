/*
 * Checks that the server refuses messages which break the protocol's rules, and that the client
 * holds such requests back itself. Each entry of the case table builds raw frames for the second
 * player of a room and names a fragment of the expected refusal. The main theory fills two rooms
 * with two peers each, sends those frames, and then checks the offender, its host and the other
 * room. Sent messages take effect during a Run, so the place of each Run decides who knows what.
 */
using System.Numerics;
using Battlegrid.Net.Client;
using Battlegrid.Net.Protocol;

namespace Battlegrid.Net.Tests;

public class SafetyTests
{
    /// <summary>The hostile peer joined the room second, so it is not the host; the host owns object 1001.</summary>
    private sealed record Context(int Me, int Host, int HostObject, int MyObject);

    /// <summary>
    /// The first two bytes of a frame count its operations, low byte first, as the handwritten
    /// cases rely on: 65, 0 announces 65 operations and 0, 0 announces none.
    /// </summary>
    private static byte[] Frame(Func<RawFrame, RawFrame> build) => build(new RawFrame()).Build();

    private static Action<WireWriter> Create(int id, string path) => w =>
    {
        // Ids belong to a player by thousands: player 2 may create 2001, while 1005 lies in player
        // 1's range and is refused.
        w.Int(id);
        w.String(path);
        w.Vector3(Vector3.Zero);
        w.Quaternion(Quaternion.Identity);
        w.UShort(0);
    };

    private static Action<WireWriter> Call(int view, string method, CallTarget target = CallTarget.All) => w =>
    {
        w.Int(view);
        w.String(method);
        w.Byte((byte)target);
        // This is the argument count. The case that writes 17 here adds no arguments, yet expects
        // a complaint about the count and not about a message ending early, so the count must be
        // checked first.
        w.UShort(0);
    };

    private static Action<WireWriter> Props(int count, int keyLength = 4, int valueLength = 1) => w =>
    {
        w.UShort((ushort)count);
        for (int i = 0; i < count; i++)
        {
            // Keeps keys distinct: index 0 gives kkka and index 26 gives kkka26. Up to index 25 a
            // key has exactly keyLength characters, which the case with a key of 33 needs.
            w.String(new string('k', keyLength - 1) + (char)('a' + i % 26) + (i >= 26 ? i.ToString() : ""));
            w.Byte(7);
            w.String(new string('v', valueLength));
        }
    };

    /// <summary>
    /// The reason proves which check stopped the message, not merely that one did. The 17 KB of
    /// zeros must fail on size, although its first two bytes alone would fail for having no
    /// operation. A path with .. below a template folder fails on the segment, one starting
    /// elsewhere fails on the folder, and a backslash further in fails on the character. The
    /// boolean case keeps three bytes, the count and the operation code, and puts 9 where the
    /// boolean was.
    /// </summary>
    private static readonly Dictionary<string, (Func<Context, byte[][]> Frames, string Reason)> Cases = new()
    {
        ["garbage bytes"] = (_ => [[0x03, 0x00, 0xff, 0x13, 0x37]], "unknown operation"),
        ["a message that ends early"] = (c => [Frame(f => f.Op(ClientOp.Stream, w => w.Int(c.MyObject)))], "message ends early"),
        ["a boolean that is no boolean"] = (_ => [[.. Frame(f => f.Op(ClientOp.SetRoomOpen, w => w.Bool(true))).Take(3), 9]], "bad boolean"),
        ["stray bytes after the last operation"] = (_ => [[.. Frame(f => f.Op(ClientOp.SetRoomProperties, w => w.UShort(0))), 9]], "stray bytes"),
        ["an empty message"] = (_ => [[0, 0]], "no operation"),
        ["an oversized message"] = (_ => [new byte[17 * 1024]], "frame of"),
        ["too many operations in one message"] = (_ => [[65, 0]], "too many operations"),
        ["a path that climbs out"] = (c => [Frame(f => f.Op(ClientOp.Create, Create(c.Me * 1000 + 1, "Database/Infantry/../../secret")))], "bad segment"),
        ["a path with ../ in front"] = (c => [Frame(f => f.Op(ClientOp.Create, Create(c.Me * 1000 + 1, "../Database/Infantry/x")))], "outside the template folders"),
        ["an absolute path"] = (c => [Frame(f => f.Op(ClientOp.Create, Create(c.Me * 1000 + 1, "/etc/passwd")))], "outside the template folders"),
        ["a path with backslashes"] = (c => [Frame(f => f.Op(ClientOp.Create, Create(c.Me * 1000 + 1, "Database\\Infantry\\0")))], "outside the template folders"),
        ["a backslash inside a folder"] = (c => [Frame(f => f.Op(ClientOp.Create, Create(c.Me * 1000 + 1, "Database/Infantry/..\\..\\x")))], "U+005C"),
        ["a path in another folder"] = (c => [Frame(f => f.Op(ClientOp.Create, Create(c.Me * 1000 + 1, "Database/Scripts/Cheat")))], "outside the template folders"),
        ["a folder with no template"] = (c => [Frame(f => f.Op(ClientOp.Create, Create(c.Me * 1000 + 1, "Database/Spawners/")))], "bad segment"),
        ["an object in another player's ids"] = (c => [Frame(f => f.Op(ClientOp.Create, Create(c.Host * 1000 + 5, "Database/Spawners/TeamB_Parent_Network")))], "outside its own ids"),
        ["the stream of someone else's object"] = (c => [Frame(f => f.Op(ClientOp.Stream, w => { w.Int(c.HostObject); w.Bytes([3, 0, 0, 0, 0]); }))], "belongs to player"),
        ["the stream of a scene object from a non-host"] = (_ => [Frame(f => f.Op(ClientOp.Stream, w => { w.Int(5); w.Bytes([]); }))], "not the host"),
        ["an oversized stream"] = (c => [Frame(f => f.Op(ClientOp.Stream, w => { w.Int(c.MyObject); w.Bytes(new byte[1025]); }))], "stream too long"),
        ["destroying someone else's object"] = (c => [Frame(f => f.Op(ClientOp.Destroy, w => w.Int(c.HostObject)))], "belongs to player"),
        ["a level load from a non-host"] = (_ => [Frame(f => f.Op(ClientOp.LoadLevel, w => w.String("Sandbox")))], "not the host"),
        ["a host's call from a non-host"] = (_ => [Frame(f => f.Op(ClientOp.Call, Call(5, "RPC_LevelChangeCall")))], "not the host"),
        ["a call to an object nobody could have made"] = (_ => [Frame(f => f.Op(ClientOp.Call, Call(9001, "RPC_DeathCall")))], "no player of the room could have made"),
        ["a call with a method name that is no name"] = (_ => [Frame(f => f.Op(ClientOp.Call, Call(5, "Do It();")))], "is not a method name"),
        ["a call with too many arguments"] = (_ => [Frame(f => f.Op(ClientOp.Call, w => { w.Int(5); w.String("RPC_DeathCall"); w.Byte(0); w.UShort(17); }))], "too many call arguments"),
        ["speaking for another player's number"] = (c => [Frame(f => f.Op(ClientOp.SetPlayerProperties, w => { w.Int(c.Host); Props(1)(w); }))], "set the properties of player"),
        ["too many properties in one message"] = (_ => [Frame(f => f.Op(ClientOp.SetRoomProperties, Props(17)))], "too many room properties"),
        ["too many room properties in all"] = (_ => Enumerable.Range(0, 5).Select(i => Frame(f => f.Op(ClientOp.SetRoomProperties, w =>
        {
            // One message may carry 16 properties but not 17, so the total is passed over several:
            // five messages with distinct keys make 80, more than 64.
            w.UShort(16);
            for (int k = 0; k < 16; k++)
            {
                w.String($"p{i}_{k}");
                w.Byte(3);
                w.Int(k);
            }
        }))).ToArray(), "more than 64 room properties"),
        ["a key that is too long"] = (_ => [Frame(f => f.Op(ClientOp.SetRoomProperties, Props(1, keyLength: 33)))], "key too long"),
        ["a text value that is too long"] = (_ => [Frame(f => f.Op(ClientOp.SetRoomProperties, Props(1, valueLength: 257)))], "text value too long"),
        ["a value of an unknown type"] = (_ => [Frame(f => f.Op(ClientOp.SetRoomProperties, w => { w.UShort(1); w.String("k"); w.Byte(99); }))], "unknown value type"),
        ["an event with a reserved code"] = (_ => [Frame(f => f.Op(ClientOp.RaiseEvent, w => { w.Byte(250); w.Byte(1); w.Bool(true); w.UShort(0); }))], "event code 250"),
        ["a room asked for while in one"] = (_ => [Frame(f => f.Op(ClientOp.JoinRandom, _ => { }))], "while in one"),
        ["flooding with messages"] = (_ => Enumerable.Range(0, 401).Select(_ => Frame(f => f.Op(ClientOp.SetRoomProperties, w => w.UShort(0)))).ToArray(), "more than 400 messages"),
        ["flooding with bytes"] = (c => Enumerable.Range(0, 60).Select(_ => Frame(f =>
        {
            // Only the byte rate may trip here: each stream stays below 1025 bytes and 60 messages
            // are far from 400, but together they carry 540,000 bytes of stream data.
            for (int i = 0; i < 9; i++)
            {
                f.Op(ClientOp.Stream, w => { w.Int(c.MyObject); w.Bytes(new byte[1000]); });
            }
            return f;
        })).ToArray(), "bytes in one second"),
        ["too many objects"] = (c => Enumerable.Range(0, 9).Select(k => Frame(f =>
        {
            for (int i = 0; i < 64; i++)
            {
                // Starts at 2 because the test has already created the peer's first object. For
                // player 2 the ids run from 2002 to 2577, all within its range, so the 576
                // creations fail on number and not on ownership.
                f.Op(ClientOp.Create, Create(c.Me * 1000 + 2 + k * 64 + i, "Database/Zombie/0/Prefab/Walker"));
            }
            return f;
        })).ToArray(), "more than 512 objects"),
    };

    public static TheoryData<string> CaseNames() => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_peer_that_breaks_a_rule_is_refused_and_disconnected_and_the_rest_go_on(string name)
    {
        var (frames, reason) = Cases[name];
        var h = new Harness();
        // Join order matters: the first two peers share a room as players 1 and 2, and the next
        // two get another. The literals 1001 and "left 2" below depend on it.
        var host = h.Matched("host");
        var hostile = h.Matched("hostile");
        var otherA = h.Matched("otherA");
        var otherB = h.Matched("otherB");
        Assert.NotEqual(host.Client.Room!.Name, otherA.Client.Room!.Name);
        var hostObject = host.Client.Create("Database/Spawners/TeamA_Parent_Network", Vector3.Zero, Quaternion.Identity)!;
        var myObject = hostile.Client.Create("Database/Spawners/TeamB_Parent_Network", Vector3.Zero, Quaternion.Identity)!;
        // Lets the server learn of both objects first, so that the ownership cases are refused for
        // the owner.
        h.Run();

        var context = new Context(hostile.Client.LocalPlayer!.Number, host.Client.LocalPlayer!.Number, hostObject.Id, myObject.Id);
        foreach (byte[] frame in frames(context))
        {
            // Writing to the transport goes around the client's own checks. No Run separates the
            // frames, so the flooding cases arrive as one burst and not spread over time.
            hostile.Transport.Send(frame);
        }
        h.Run();

        Assert.Contains(hostile.Reports, r => r.StartsWith("connection failed: the server closed the connection: ", StringComparison.Ordinal) && r.Contains(reason, StringComparison.Ordinal));
        Assert.Contains(h.ServerLog, l => l.StartsWith("Warning: refused connection", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
        Assert.True(host.Saw("left 2"), "the offender leaves the room for good");
        Assert.True(host.Saw("destroyed " + myObject.Id));
        Assert.True(host.Client.IsHost);
        // Shows that the refused level load and the refused destroy had no effect on the host
        // before the disconnect.
        Assert.DoesNotContain(host.Reports, r => r.StartsWith("load", StringComparison.Ordinal) || r == "destroyed 1001");

        // Player numbers start anew in each room, so otherA is also player 1 and its event arrives
        // as "from 1".
        otherA.Client.RaiseEvent(4, new Dictionary<string, object?> { ["still"] = "here" }, EventReceivers.Others, false);
        h.Run();
        Assert.True(otherB.Saw("event 4 from 1: still=here"), "another room goes on");
        Assert.True(otherA.Client.InRoom && otherB.Client.InRoom && host.Client.InRoom);
    }

    [Fact]
    public void A_call_to_an_object_its_owner_just_destroyed_is_dropped_without_a_disconnect()
    {
        var h = new Harness();
        var a = h.Matched("a");
        var b = h.Matched("b");
        var unit = a.Client.Create("Database/Commando/0/Prefab/Sniper", Vector3.Zero, Quaternion.Identity)!;
        h.Run();
        // With no Run in between, b has not yet heard of the destroy when it calls. Such a race
        // can happen to an honest peer, unlike a call to 9001, which costs the connection.
        a.Client.Destroy(unit.Id);
        b.Client.Call(unit.Id, "RPC_DeathCall", CallTarget.All, unit.Id);
        h.Run();
        Assert.True(b.Client.InRoom);
        Assert.Contains(h.ServerLog, l => l.Contains($"to object {unit.Id}, which is gone, dropped", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Database/Infantry/0/Prefab/Rifleman", true)]
    [InlineData("Database/Spawners/TeamA_Parent_Network", true)]
    [InlineData("Database/Vehicles/3/Prefab/Battle Ship (Big)", true)]
    [InlineData("Database/Zombie/1/Prefab/Walker.v2", true)]
    [InlineData("Database/Infantry/./Rifleman", false)]
    [InlineData("Database/Infantry//Rifleman", false)]
    [InlineData("Database/Infantry/C:/x", false)]
    [InlineData("Database/Infantry/x\u0000", false)]
    [InlineData("database/infantry/x", false)]
    [InlineData("", false)]
    public void Template_paths_are_taken_only_from_the_template_folders(string path, bool allowed)
    {
        // A null result means the path is accepted. Spaces, brackets and inner dots pass, but
        // lower-case folder names do not.
        Assert.Equal(allowed, NetNames.CheckTemplatePath(path, 128) is null);
    }

    [Fact]
    public void The_client_refuses_to_send_what_the_server_would_refuse()
    {
        var h = new Harness();
        var a = h.Matched("a");
        var b = h.Matched("b");
        Assert.Null(b.Client.Create("../Database/Infantry/x", Vector3.Zero, Quaternion.Identity));
        Assert.False(b.Client.LoadLevel("Sandbox"));
        Assert.False(b.Client.Call(0, "RPC_DeathCall", CallTarget.All, 0));
        Assert.False(b.Client.Destroy(1001));
        Assert.False(b.Client.SendStream(5, new ReplicationWriter()));
        h.Run();
        // Being still in the room shows that none of the five requests above led the server to
        // disconnect b.
        Assert.True(b.Client.InRoom);
        Assert.Contains(b.Log, l => l.Contains("not created over the network (id 0)", StringComparison.Ordinal));
    }
}

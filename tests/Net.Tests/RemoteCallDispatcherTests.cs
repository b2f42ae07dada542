/*
 * Checks that RemoteCallDispatcher turns an object id, a method name and arguments into calls on
 * the components registered under that id, and that it refuses the rest. Make supplies a
 * dispatcher with a list that receives its log lines, and Board writes down each handler that ran.
 * The tests compare three things: the number Invoke returns, the calls recorded and the text
 * logged.
 */
using Battlegrid.Net.Client;

namespace Battlegrid.Net.Tests;

public class RemoteCallDispatcherTests
{
    private class Board
    {
        public List<string> Calls { get; } = [];

        [RemoteCallable]
        public void RPC_FinalResult(string team) => Calls.Add($"final {team}");

        /// <summary>
        /// The info parameter is filled in by the dispatcher, not sent: the single argument 2003
        /// with sender 2 gives "death 2003 from 2".
        /// </summary>
        [RemoteCallable]
        public void RPC_DeathCall(int id, RemoteCallInfo info) => Calls.Add($"death {id} from {info.SenderNumber}");

        [RemoteCallable]
        public virtual void SetInitials() => Calls.Add("initials");

        [RemoteCallable]
        public void Fails() => throw new InvalidOperationException("broken handler");

        /// <summary>
        /// Public but unmarked, so it shows that visibility alone does not make a method callable.
        /// </summary>
        public void GiveCoins(int amount) => Calls.Add($"coins {amount}");

        private void Wipe() => Calls.Add("wiped");

        public void CallWipe() => Wipe();
    }

    private sealed class DerivedBoard : Board
    {
        /// <summary>
        /// Carries no attribute of its own; the mark on the base method is enough for the call to
        /// reach this override.
        /// </summary>
        public override void SetInitials() => Calls.Add("derived initials");
    }

    private static (RemoteCallDispatcher Dispatcher, List<string> Log) Make()
    {
        var log = new List<string>();
        return (new RemoteCallDispatcher(new NetLog((level, text) => log.Add($"{level}: {text}"))), log);
    }

    [Theory]
    [InlineData("RPC_FinalResult", new object?[] { "TeamB" }, "final TeamB")]
    [InlineData("RPC_DeathCall", new object?[] { 2003 }, "death 2003 from 2")]
    [InlineData("SetInitials", new object?[0], "initials")]
    public void Marked_methods_run_with_their_arguments(string method, object?[] args, string expected)
    {
        var (dispatcher, _) = Make();
        var board = new Board();
        dispatcher.Register(12, board);
        // The return value counts the handlers that ran to the end, here the one on this board.
        Assert.Equal(1, dispatcher.Invoke(12, method, args, new RemoteCallInfo(2, 12, false)));
        Assert.Equal([expected], board.Calls);
    }

    /// <summary>
    /// The "takes" texts list the types of the arguments sent, not those the method declares:
    /// sending 1 to a method that wants a string is logged as "takes (Int32)".
    /// </summary>
    [Theory]
    [InlineData("GiveCoins", new object?[] { 500 }, "not marked remote-callable")]
    [InlineData("Wipe", new object?[0], "not marked remote-callable")]
    [InlineData("CallWipe", new object?[0], "not marked remote-callable")]
    [InlineData("ToString", new object?[0], "not marked remote-callable")]
    [InlineData("Nothing", new object?[0], "no component there has a remote-callable Nothing")]
    [InlineData("RPC_FinalResult", new object?[] { 1 }, "takes (Int32)")]
    [InlineData("RPC_FinalResult", new object?[] { "TeamA", "TeamB" }, "takes (String, String)")]
    [InlineData("RPC_DeathCall", new object?[] { null }, "takes (null)")]
    public void Anything_else_is_refused_and_logged(string method, object?[] args, string logged)
    {
        var (dispatcher, log) = Make();
        var board = new Board();
        dispatcher.Register(12, board);
        Assert.Equal(0, dispatcher.Invoke(12, method, args, new RemoteCallInfo(2, 12, false)));
        Assert.Empty(board.Calls);
        Assert.Contains(log, l => l.StartsWith("Error:", StringComparison.Ordinal) && l.Contains(logged, StringComparison.Ordinal));
    }

    [Fact]
    public void A_call_reaches_every_component_of_its_object_and_no_other_object()
    {
        var (dispatcher, log) = Make();
        var first = new Board();
        var second = new DerivedBoard();
        var elsewhere = new Board();
        dispatcher.Register(12, first);
        dispatcher.Register(12, second);
        dispatcher.Register(13, elsewhere);
        // Two components share id 12 and both run, so the count is 2, while the board under 13
        // stays empty.
        Assert.Equal(2, dispatcher.Invoke(12, "SetInitials", [], default));
        Assert.Equal(["initials"], first.Calls);
        Assert.Equal(["derived initials"], second.Calls);
        Assert.Empty(elsewhere.Calls);
        Assert.Equal(0, dispatcher.Invoke(14, "SetInitials", [], default));
        Assert.Contains(log, l => l.Contains("no such object here", StringComparison.Ordinal));
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_next_call_still_runs()
    {
        var (dispatcher, log) = Make();
        var board = new Board();
        dispatcher.Register(12, board);
        // The exception stays inside Invoke: it is logged, and the failed handler is not counted.
        Assert.Equal(0, dispatcher.Invoke(12, "Fails", [], default));
        Assert.Equal(1, dispatcher.Invoke(12, "SetInitials", [], default));
        Assert.Contains(log, l => l.Contains("broken handler", StringComparison.Ordinal));
        Assert.Equal(["initials"], board.Calls);
    }
}

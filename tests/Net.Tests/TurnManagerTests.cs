/*
 * Tests that two peers in one room agree on turns, moves, time and pauses. Each peer has its own
 * TurnManager and a Listener that records callbacks as text in order of arrival, so a test can
 * compare whole histories. Run takes milliseconds while durations are in seconds, and a change
 * made on one peer is checked on the other only after a Run.
 */
using Battlegrid.Net.Client;

namespace Battlegrid.Net.Tests;

public class TurnManagerTests
{
    private sealed class Listener : ITurnListener
    {
        public List<string> Reports { get; } = [];

        public void OnTurnBegins(int turn) => Reports.Add($"begins {turn}");

        public void OnTurnCompleted(int turn) => Reports.Add($"completed {turn}");

        public void OnPlayerMove(RoomPlayer player, int turn, object? move) => Reports.Add($"move {player.Number} {turn} {move}");

        public void OnPlayerFinished(RoomPlayer player, int turn, object? move) => Reports.Add($"finished {player.Number} {turn} {move}");

        public void OnTurnTimeEnds(int turn) => Reports.Add($"time ends {turn}");
    }

    private static (Harness H, TurnManager A, Listener La, TurnManager B, Listener Lb, TestPeer Pa, TestPeer Pb) Pair()
    {
        var h = new Harness();
        var pa = h.Matched("host");
        var pb = h.Matched("joiner");
        var la = new Listener();
        var lb = new Listener();
        var a = new TurnManager(pa.Client) { Listener = la, TurnDuration = 20 };
        var b = new TurnManager(pb.Client) { Listener = lb, TurnDuration = 20 };
        // Both managers are updated at every harness step, so a single Run moves the clock and
        // drives them together.
        h.EveryStep.Add(a.Update);
        h.EveryStep.Add(b.Update);
        return (h, a, la, b, lb, pa, pb);
    }

    [Fact]
    public void A_final_move_from_each_player_completes_the_turn_once_on_both_peers()
    {
        var (h, a, la, b, lb, _, _) = Pair();
        a.Turn = a.Turn + 1;
        h.Run(100);
        Assert.Equal(1, b.Turn);
        Assert.Equal(["begins 1"], la.Reports);
        Assert.Equal(["begins 1"], lb.Reports);

        b.SendMove((byte)1, finished: false);
        h.Run(100);
        b.SendMove((byte)1, finished: true);
        h.Run(100);
        Assert.False(a.IsCompletedByAll);
        a.SendMove((byte)2, finished: true);
        // The second final move must leave no trace: the expected list holds "finished 1 1 2"
        // once, meaning player 1, turn 1, move 2.
        a.SendMove((byte)2, finished: true);
        h.Run(100);

        string[] expected = ["begins 1", "move 2 1 1", "finished 2 1 1", "finished 1 1 2", "completed 1"];
        Assert.Equal(expected, la.Reports);
        Assert.Equal(expected, lb.Reports);
        Assert.True(a.IsCompletedByAll && b.IsCompletedByAll);
        Assert.True(a.IsFinishedByMe);
        // Four runs of 100 ms have passed since the turn was set, so about 19.6 of 20 seconds
        // remain.
        Assert.InRange(b.RemainingSecondsInTurn, 19.4f, 19.7f);
    }

    [Fact]
    public void The_time_end_is_reported_once_per_turn_on_each_peer()
    {
        var (h, a, la, b, lb, _, _) = Pair();
        a.Turn = 1;
        h.Run(19_900);
        Assert.DoesNotContain("time ends 1", la.Reports);
        b.SendMove((byte)1, finished: true);
        h.Run(2_000);
        Assert.Single(la.Reports, "time ends 1");
        Assert.Single(lb.Reports, "time ends 1");
        // Only b has finished, so the turn ends by time and does not count as completed.
        Assert.DoesNotContain(la.Reports, r => r.StartsWith("completed", StringComparison.Ordinal));

        a.Turn = a.Turn + 1;
        h.Run(25_000);
        Assert.Single(la.Reports, "time ends 2");
        Assert.Single(lb.Reports, "time ends 2");
        Assert.Single(la.Reports, "time ends 1");
        // Five seconds past the end the remaining time stays at zero and does not turn negative.
        Assert.Equal(0f, a.RemainingSecondsInTurn);
        Assert.False(b.IsFinishedByMe, "a new turn clears the finished marks");
    }

    [Fact]
    public void A_turn_already_over_when_a_screen_starts_is_not_reported_again_but_the_next_one_is()
    {
        var (h, a, la, b, _, pa, _) = Pair();
        a.Turn = 1;
        h.Run(21_000);
        Assert.Single(la.Reports, "time ends 1");

        var fresh = new Listener();
        // A second manager on the same client stands for a newly opened screen. It must pick up
        // turn 1 from the room without reporting it, and its increment then yields "begins 2". No
        // duration is set, so its default has to run out within the 20.5 seconds below.
        var again = new TurnManager(pa.Client) { Listener = fresh };
        h.EveryStep.Add(again.Update);
        h.Run(500);
        Assert.Empty(fresh.Reports);
        again.Turn = again.Turn + 1;
        h.Run(20_500);
        Assert.Equal(["begins 2", "time ends 2"], fresh.Reports);
    }

    [Fact]
    public void A_held_turn_stands_still_for_both_peers_reports_no_time_end_and_goes_on_from_where_it_was()
    {
        var (h, a, la, b, lb, _, _) = Pair();
        a.Turn = 1;
        h.Run(15_000);
        Assert.True(a.Pause());
        h.Run(100);
        Assert.True(b.IsPaused && a.IsPaused);
        float left = b.RemainingSecondsInTurn;
        Assert.InRange(left, 4.7f, 5.1f);
        Assert.False(b.Pause(), "a held turn is not held again");

        // Far longer than the roughly 5 seconds left, so a clock still running on either peer
        // would report the end.
        h.Run(30_000);
        Assert.Equal(left, b.RemainingSecondsInTurn);
        Assert.Equal(left, a.RemainingSecondsInTurn);
        Assert.DoesNotContain("time ends 1", la.Reports);
        Assert.DoesNotContain("time ends 1", lb.Reports);

        // The peer that did not pause may resume.
        Assert.True(b.Resume());
        h.Run(100);
        Assert.False(a.IsPaused || b.IsPaused);
        Assert.InRange(a.RemainingSecondsInTurn, left - 0.3f, left);
        h.Run(4_000);
        Assert.DoesNotContain("time ends 1", la.Reports);
        // After resuming, 4.1 seconds are still within the 5 left, while 5.6 are beyond them.
        h.Run(1_500);
        Assert.Single(la.Reports, "time ends 1");
        Assert.Single(lb.Reports, "time ends 1");
        Assert.Equal(["begins 1", "time ends 1"], la.Reports);
    }

    [Fact]
    public void A_new_turn_is_never_held_by_the_last_ones_pause()
    {
        var (h, a, _, b, _, _, _) = Pair();
        a.Turn = 1;
        h.Run(1_000);
        a.Pause();
        h.Run(100);
        a.Turn = 2;
        h.Run(100);
        Assert.False(b.IsPaused);
        // Turn 2 gets its full 20 seconds; the second used up before the pause is not carried
        // over.
        Assert.InRange(b.RemainingSecondsInTurn, 19.7f, 20f);
        Assert.False(b.Resume(), "nothing to resume");
    }
}

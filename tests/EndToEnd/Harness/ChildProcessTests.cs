using System.Diagnostics;
using Battlegrid.Testing;

namespace Battlegrid.EndToEnd.Harness;

/// <summary>The test projects' way of running a child process: bounded waits, whole trees killed, pipes always read.</summary>
public sealed class ChildProcessTests
{
    [Fact]
    public void A_child_that_hangs_is_killed_with_its_own_children_once_the_time_runs_out_and_the_failure_says_so()
    {
        // The shell prints the id of the sleep it started, then waits for it: neither stops by itself.
        var clock = Stopwatch.StartNew();
        using ChildProcess child = ChildProcess.Start("sh", ["-c", "sleep 600 & echo $!; wait"]);
        Assert.True(child.WaitForOutput(text => text.Contains('\n', StringComparison.Ordinal), TimeSpan.FromSeconds(10)), child.Errors);
        int grandchild = int.Parse(child.Output.Trim(), System.Globalization.CultureInfo.InvariantCulture);

        ChildTimeoutException timeout = Assert.Throws<ChildTimeoutException>(() => child.WaitForExit(TimeSpan.FromSeconds(1)));

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"took {clock.Elapsed}");
        Assert.Contains("sleep 600", timeout.Message, StringComparison.Ordinal);
        Assert.Contains("did not finish within 1 s and was killed", timeout.Message, StringComparison.Ordinal);
        Assert.Contains(grandchild.ToString(System.Globalization.CultureInfo.InvariantCulture), timeout.Message, StringComparison.Ordinal);
        Assert.True(child.HasExited);
        GameWindow.WaitFor(() => Gone(grandchild), TimeSpan.FromSeconds(10), "the sleep the shell started to be killed too");
    }

    /// <summary>Dead, or a zombie waiting for a parent that does not reap it.</summary>
    private static bool Gone(int pid)
    {
        try
        {
            return !ChildProcess.Alive(pid) || File.ReadAllText($"/proc/{pid}/stat").Split(") ")[^1].StartsWith('Z');
        }
        catch (IOException)
        {
            return true;
        }
    }

    [Fact]
    public void Run_kills_a_hung_child_and_fails_with_its_name()
    {
        ChildTimeoutException timeout = Assert.Throws<ChildTimeoutException>(() => ChildProcess.Run("sleep", ["600"], TimeSpan.FromSeconds(1)));
        Assert.Equal("sleep 600", timeout.Command);
    }

    [Fact]
    public void A_child_that_writes_a_lot_to_both_pipes_runs_to_its_end()
    {
        // Far more than a pipe holds, on standard error first: reading standard output to its end
        // before anything else would wait for ever on a child blocked writing its errors.
        ChildResult result = ChildProcess.Run("sh", ["-c", "head -c 3000000 /dev/zero | tr '\\0' e >&2; head -c 5000000 /dev/zero | tr '\\0' o"],
            TimeSpan.FromSeconds(60));

        Assert.Equal(0, result.ExitCode);
        Assert.Equal(5_000_000, result.Output.Length);
        Assert.Equal(3_000_000, result.Errors.Length);
        Assert.All(new[] { result.Output[0], result.Output[^1] }, c => Assert.Equal('o', c));
    }

    [Fact]
    public void A_child_gets_the_variables_given_without_those_removed_and_its_exit_code_and_both_outputs_come_back()
    {
        ChildResult result = ChildProcess.Run("sh", ["-c", "echo \"[$HOME][$GIVEN]\"; echo oops >&2; exit 3"], TimeSpan.FromSeconds(30),
            new Dictionary<string, string?> { ["GIVEN"] = "yes", ["HOME"] = null });

        Assert.Equal(3, result.ExitCode);
        Assert.Equal("[][yes]\n", result.Output);
        Assert.Equal("oops\n", result.Errors);
    }
}

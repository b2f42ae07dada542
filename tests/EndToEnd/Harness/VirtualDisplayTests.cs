/*
 * Checks that X display numbers are claimed through lock files without clashes, and that stopping
 * a server removes its lock and socket. Some tests start real X servers, while others only write
 * lock and socket files by hand, on numbers from 2000 up. A number claimed directly is recorded
 * under this test process's id and has to be released with that same id, even when an assertion
 * fails. The helpers at the end provide a dead process id, unused numbers and a socket file.
 */
using System.Globalization;
using System.Net.Sockets;
using Battlegrid.Testing;

namespace Battlegrid.EndToEnd.Harness;

/// <summary>The X servers the window tests start: display numbers claimed safely, nothing left behind.</summary>
public sealed class VirtualDisplayTests
{
    [WindowFact]
    public void A_stopped_game_window_leaves_no_lock_file_or_socket_of_its_display()
    {
        int number;
        using (var window = new GameWindow())
        {
            // Kept outside the using because the checks after it need the number once the window
            // and its server are gone.
            number = window.DisplayNumber;
            Assert.True(File.Exists(VirtualDisplay.LockPath(number)));
            Assert.True(VirtualDisplay.Listening(number));
            window.Launch();
            // Waiting for a widget makes sure the game is really up on this display when the
            // window is closed.
            window.WaitForWidget("LandCampaignButton");
        }

        Assert.False(File.Exists(VirtualDisplay.LockPath(number)), $"{VirtualDisplay.LockPath(number)} is left behind");
        Assert.False(File.Exists(VirtualDisplay.SocketPath(number)), $"{VirtualDisplay.SocketPath(number)} is left behind");
    }

    [WindowFact]
    public void A_server_that_does_not_stop_on_SIGTERM_is_killed_and_its_lock_and_socket_are_removed()
    {
        VirtualDisplay display = VirtualDisplay.Start("640x480x24");
        int number = display.Number;
        // A stopped process keeps SIGTERM pending: only the kill that follows the wait ends it.
        Assert.Equal(0, ChildProcess.Run("kill", ["-STOP", display.ServerId.ToString(CultureInfo.InvariantCulture)], TimeSpan.FromSeconds(10)).ExitCode);

        // A killed process gets no chance to remove its own files, so the lock and socket can only
        // disappear if Dispose deletes them.
        display.Dispose();

        Assert.False(File.Exists(VirtualDisplay.LockPath(number)), $"{VirtualDisplay.LockPath(number)} is left behind");
        Assert.False(File.Exists(VirtualDisplay.SocketPath(number)), $"{VirtualDisplay.SocketPath(number)} is left behind");
    }

    [WindowFact]
    public void The_lock_names_the_running_server_so_others_see_the_display_taken_until_it_stops()
    {
        using VirtualDisplay display = VirtualDisplay.Start();

        // The owner is the X server's process, not this test's, unlike a number taken with Claim
        // alone.
        Assert.Equal(display.ServerId, VirtualDisplay.LockOwner(display.Number));
        Assert.False(VirtualDisplay.TryClaim(display.Number));
    }

    [Fact]
    public void A_lock_left_by_a_dead_process_is_free_and_cleaned_with_its_socket()
    {
        int dead = DeadProcessId();
        int number = UnusedNumber();
        // Follows the X lock format, the id right-aligned in ten characters and then a newline:
        // 4321 is written after six spaces.
        File.WriteAllText(VirtualDisplay.LockPath(number), dead.ToString(CultureInfo.InvariantCulture).PadLeft(10) + "\n");
        LeaveSocket(number);
        try
        {
            // The range holds a single number, so Claim can succeed only by clearing the dead
            // owner's lock; it cannot move on to another display.
            Assert.Equal(number, VirtualDisplay.Claim(number, number));
            Assert.Equal(Environment.ProcessId, VirtualDisplay.LockOwner(number));
            Assert.False(File.Exists(VirtualDisplay.SocketPath(number)), "the dead server's socket is still there");
        }
        finally
        {
            VirtualDisplay.Release(number, Environment.ProcessId);
        }
        Assert.False(File.Exists(VirtualDisplay.LockPath(number)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_lock_of_a_live_process_or_one_that_cannot_be_read_is_not_taken(bool readable)
    {
        int number = UnusedNumber();
        // The test's own process is alive; a lock without a number may be one being written.
        File.WriteAllText(VirtualDisplay.LockPath(number), readable ? Environment.ProcessId.ToString(CultureInfo.InvariantCulture).PadLeft(10) + "\n" : "");
        try
        {
            Assert.False(VirtualDisplay.TryClaim(number));
            Assert.True(File.Exists(VirtualDisplay.LockPath(number)));
        }
        finally
        {
            // Nothing was claimed here, so the test deletes the file it wrote itself instead of
            // calling Release.
            File.Delete(VirtualDisplay.LockPath(number));
        }
    }

    [Fact]
    public void Claims_made_at_the_same_time_never_get_the_same_number()
    {
        // Sixteen claimers on a range of twenty numbers, all let go at once, many times over.
        const int claimers = 16;
        for (int round = 0; round < 20; round++)
        {
            // Twenty numbers for sixteen threads leave four spare: every claim can succeed, yet
            // the threads still compete for the same few.
            int first = UnusedRange(20);
            using var start = new Barrier(claimers);
            int[] numbers = new int[claimers];
            Thread[] threads = Enumerable.Range(0, claimers).Select(i => new Thread(() =>
            {
                start.SignalAndWait();
                // Each thread writes only its own slot, and the joins below finish before the
                // array is read, so no lock is needed.
                numbers[i] = VirtualDisplay.Claim(first, first + 19);
            })).ToArray();
            try
            {
                Array.ForEach(threads, t => t.Start());
                Array.ForEach(threads, t => t.Join());
                Assert.Equal(claimers, numbers.Distinct().Count());
            }
            finally
            {
                // A slot still at 0 belongs to a thread that got no number, so there is nothing to
                // release for it.
                foreach (int number in numbers.Where(n => n != 0))
                {
                    VirtualDisplay.Release(number, Environment.ProcessId);
                }
            }
        }
    }

    [WindowFact]
    public void X_servers_started_at_the_same_time_each_get_their_own_display_and_leave_nothing_when_stopped()
    {
        VirtualDisplay[] displays = new VirtualDisplay[4];
        try
        {
            Parallel.For(0, displays.Length, i => displays[i] = VirtualDisplay.Start("640x480x24"));
            Assert.Equal(displays.Length, displays.Select(d => d.Number).Distinct().Count());
            Assert.All(displays, d => Assert.True(VirtualDisplay.Listening(d.Number)));
        }
        finally
        {
            foreach (VirtualDisplay? display in displays)
            {
                // If a start failed, its slot is still null; the servers that did start must be
                // stopped all the same.
                display?.Dispose();
            }
        }
        Assert.All(displays, d =>
        {
            Assert.False(File.Exists(VirtualDisplay.LockPath(d.Number)));
            Assert.False(File.Exists(VirtualDisplay.SocketPath(d.Number)));
        });
    }

    private static int DeadProcessId()
    {
        // The shell prints its own id, and Run returns only after it has exited. The check below
        // catches the rare case of the system having already given that id to another process.
        ChildResult result = ChildProcess.Run("sh", ["-c", "echo $$"], TimeSpan.FromSeconds(10));
        int pid = int.Parse(result.Output.Trim(), CultureInfo.InvariantCulture);
        Assert.False(ChildProcess.Alive(pid));
        return pid;
    }

    /// <summary>The first of <paramref name="count"/> display numbers in a row (from 2000 up, above the ones window tests use) with no lock or socket.</summary>
    private static int UnusedRange(int count = 1)
    {
        // The random start, 2000 to 2999, makes it less likely that test runs side by side pick
        // the same numbers. The search then moves in whole blocks: with a count of 20, 2345 to
        // 2364 is followed by 2365 to 2384. Numbers are only looked at here, not claimed.
        for (int first = 2000 + Random.Shared.Next(1000); first < 60000; first += count)
        {
            if (Enumerable.Range(first, count).All(n => !File.Exists(VirtualDisplay.LockPath(n)) && !File.Exists(VirtualDisplay.SocketPath(n))))
            {
                return first;
            }
        }
        throw new InvalidOperationException("no unused display numbers for the test");
    }

    private static int UnusedNumber() => UnusedRange();

    /// <summary>Leaves a socket file with no server behind it, as a killed X server does.</summary>
    private static void LeaveSocket(int number)
    {
        string folder = Path.GetDirectoryName(VirtualDisplay.SocketPath(number))!;
        if (!Directory.Exists(folder) && OperatingSystem.IsLinux())
        {
            Directory.CreateDirectory(folder);
            // This is mode 1777: everyone may create sockets in the folder, and the sticky bit
            // stops users from deleting each other's. It is set after creation because the
            // process's umask may have removed some of the bits.
            File.SetUnixFileMode(folder, (UnixFileMode)0b1_111_111_111);
        }
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Bind(new UnixDomainSocketEndPoint(VirtualDisplay.SocketPath(number)));
    }
}

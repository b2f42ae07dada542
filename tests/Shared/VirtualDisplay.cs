using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Battlegrid.Testing;

/// <summary>
/// An X server of its own (Xvfb) for window tests.
///
/// Its display number is claimed the way X servers and `xvfb-run -a` agree on: whoever creates
/// /tmp/.X&lt;n&gt;-lock owns :n. The lock is created atomically (it appears whole, or not at all if
/// it exists), so two tests, or a test and an `xvfb-run -a`, never get the same number. A lock whose
/// process is dead is a leftover of a killed server and is removed, with its socket. The server is
/// stopped with SIGTERM (it then removes its socket) and only killed if it does not stop; either
/// way the lock and socket of its display are gone afterwards.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    public const int FirstNumber = 100;
    public const int LastNumber = 999;

    private const int FileExists = 17;

    private static readonly TimeSpan StartWait = TimeSpan.FromSeconds(15);
    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(10);

    private readonly ChildProcess server;
    private bool stopped;

    private VirtualDisplay(int number, ChildProcess server)
    {
        Number = number;
        this.server = server;
    }

    public int Number { get; }

    /// <summary>The value for DISPLAY.</summary>
    public string Name => ":" + Number.ToString(CultureInfo.InvariantCulture);

    public int ServerId => server.Id;

    public static string LockPath(int number) => $"/tmp/.X{number}-lock";

    public static string SocketPath(int number) => $"/tmp/.X11-unix/X{number}";

    /// <summary>
    /// Starts Xvfb on a display number claimed for it. Throws, saying what to install, when Xvfb
    /// is not on PATH (the path given, or the process's).
    /// </summary>
    public static VirtualDisplay Start(string screen = "1280x720x24", string? path = null)
    {
        string xvfb = WindowTools.Find(path ?? Environment.GetEnvironmentVariable("PATH"), "Xvfb")
            ?? throw new InvalidOperationException("Xvfb is not installed (apt-get install xvfb): the window tests need a virtual display");
        string failure = "(nothing)";
        for (int attempt = 0; attempt < 5; attempt++)
        {
            int number = Claim(FirstNumber, LastNumber);
            ChildProcess server;
            try
            {
                // The lock is ours (-nolock); -displayfd 1 makes the server print the number once it accepts clients.
                server = ChildProcess.Start(xvfb, [":" + number.ToString(CultureInfo.InvariantCulture), "-nolock", "-displayfd", "1",
                    "-screen", "0", screen, "-nolisten", "tcp"]);
            }
            catch
            {
                Release(number, Environment.ProcessId);
                throw;
            }
            if (server.WaitForOutput(text => text.Contains('\n', StringComparison.Ordinal), StartWait))
            {
                WriteLock(number, server.Id, replace: true);
                return new VirtualDisplay(number, server);
            }
            bool exited = server.HasExited;
            failure = server.Errors;
            server.Dispose();
            Release(number, Environment.ProcessId);
            if (!exited)
            {
                throw new TimeoutException($"the X server on :{number} was not ready within {StartWait.TotalSeconds:0} s: {failure}");
            }
            // It stopped at once: a server without a lock file holds that number. Try another.
        }
        throw new InvalidOperationException($"no X server could be started; the last one said: {failure}");
    }

    /// <summary>
    /// Claims the first free display number from a random place in [first, last], going round.
    /// The lock holds this process's id until the server's replaces it.
    /// </summary>
    public static int Claim(int first, int last)
    {
        int count = last - first + 1;
        int offset = Random.Shared.Next(count);
        for (int i = 0; i < count; i++)
        {
            int number = first + (offset + i) % count;
            if (TryClaim(number))
            {
                return number;
            }
        }
        throw new InvalidOperationException($"no free X display number from {first} to {last}: each has the lock of a running server");
    }

    /// <summary>Claims :number when its lock is absent or left by a dead process, and no server listens there.</summary>
    public static bool TryClaim(int number)
    {
        if (File.Exists(LockPath(number)) && !RemoveIfStale(number))
        {
            return false;
        }
        if (!WriteLock(number, Environment.ProcessId, replace: false))
        {
            return false;
        }
        if (Listening(number))
        {
            // A server started without a lock file holds it.
            File.Delete(LockPath(number));
            return false;
        }
        File.Delete(SocketPath(number));
        return true;
    }

    /// <summary>Removes the lock and socket of :number if they belong to this process or the given one.</summary>
    public static void Release(int number, int owner)
    {
        int? holder = LockOwner(number);
        if (holder == owner || holder == Environment.ProcessId)
        {
            File.Delete(LockPath(number));
        }
        if (File.Exists(SocketPath(number)) && !Listening(number))
        {
            File.Delete(SocketPath(number));
        }
    }

    /// <summary>The process id written in the display's lock, or null when there is none or it cannot be read.</summary>
    public static int? LockOwner(int number)
    {
        try
        {
            return int.TryParse(File.ReadAllText(LockPath(number)).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int pid) ? pid : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Whether an X server accepts connections on :number (its socket file or the abstract one).</summary>
    public static bool Listening(int number) =>
        CanConnect(SocketPath(number)) || CanConnect("\0" + SocketPath(number));

    /// <summary>Stops the server with SIGTERM, killing it only if it does not stop in time, and removes what is left of its display.</summary>
    public void Dispose()
    {
        if (stopped)
        {
            return;
        }
        stopped = true;
        if (!server.HasExited)
        {
            server.Signal(ChildProcess.SigTerm);
            if (!server.TryWaitForExit(StopWait))
            {
                server.Kill();
            }
        }
        int id = server.Id;
        server.Dispose();
        Release(Number, id);
    }

    /// <summary>Removes a lock whose process is dead, and its socket; false when the lock is in use.</summary>
    private static bool RemoveIfStale(int number)
    {
        int? pid = LockOwner(number);
        if (pid is null)
        {
            // Gone meanwhile, or not a lock we can read: only the former counts as free.
            return !File.Exists(LockPath(number));
        }
        if (ChildProcess.Alive(pid.Value))
        {
            return false;
        }
        if (LockOwner(number) == pid)
        {
            File.Delete(LockPath(number));
        }
        if (File.Exists(SocketPath(number)) && !Listening(number))
        {
            File.Delete(SocketPath(number));
        }
        return true;
    }

    /// <summary>
    /// Writes the lock as X does ("%10d\n"): into a file of its own first, which is then linked as
    /// the lock (a link fails when the lock exists: that is the atomic claim) or, to replace it,
    /// renamed over it. Either way the lock is never seen half-written.
    /// </summary>
    private static bool WriteLock(int number, int pid, bool replace)
    {
        string temporary = $"/tmp/.battlegrid-X{number}-{Guid.NewGuid():N}.tmp";
        File.WriteAllText(temporary, pid.ToString(CultureInfo.InvariantCulture).PadLeft(10) + "\n");
        if (replace)
        {
            File.Move(temporary, LockPath(number), overwrite: true);
            return true;
        }
        try
        {
            if (link(temporary, LockPath(number)) == 0)
            {
                return true;
            }
            int error = Marshal.GetLastPInvokeError();
            return error == FileExists ? false : throw new IOException($"cannot create {LockPath(number)} (error {error})");
        }
        finally
        {
            File.Delete(temporary);
        }
    }

    private static bool CanConnect(string address)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(address));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int link([MarshalAs(UnmanagedType.LPUTF8Str)] string existing, [MarshalAs(UnmanagedType.LPUTF8Str)] string created);
}

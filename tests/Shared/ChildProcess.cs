using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Battlegrid.Testing;

/// <summary>
/// A program a test starts. Its standard output and error are read as they come, so a child that
/// writes a lot never blocks on a full pipe; every wait has a limit; and the child is killed with
/// every process it started when a wait runs out or the test is done with it.
/// </summary>
internal sealed class ChildProcess : IDisposable
{
    public const int SigTerm = 15;

    private const int NoSuchProcess = 3;

    private static readonly TimeSpan KillWait = TimeSpan.FromSeconds(10);

    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly StringBuilder errors = new();
    private readonly Task outputPump;
    private readonly Task errorPump;

    private ChildProcess(Process process, string command)
    {
        this.process = process;
        Command = command;
        outputPump = Pump(process.StandardOutput, output);
        errorPump = Pump(process.StandardError, errors);
    }

    /// <summary>The program and its arguments, as a message names it.</summary>
    public string Command { get; }

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    /// <summary>What the child has written to standard output so far.</summary>
    public string Output
    {
        get
        {
            lock (output)
            {
                return output.ToString();
            }
        }
    }

    /// <summary>What the child has written to standard error so far.</summary>
    public string Errors
    {
        get
        {
            lock (errors)
            {
                return errors.ToString();
            }
        }
    }

    /// <summary>
    /// Starts a program. An environment value of null removes that variable; the data folder of
    /// the machine (BATTLEGRID_DATA_DIR) never reaches a child unless it is given here.
    /// </summary>
    public static ChildProcess Start(string file, IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo(file)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        start.Environment.Remove("BATTLEGRID_DATA_DIR");
        foreach ((string key, string? value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                start.Environment.Remove(key);
            }
            else
            {
                start.Environment[key] = value;
            }
        }
        string command = string.Join(' ', start.ArgumentList.Prepend(file).Select(a => a.Contains(' ', StringComparison.Ordinal) ? $"'{a}'" : a));
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException($"{command} did not start");
        }
        catch (Win32Exception ex)
        {
            throw new InvalidOperationException($"{command} could not be started: {ex.Message}", ex);
        }
        return new ChildProcess(process, command);
    }

    /// <summary>
    /// Runs a program to its end and returns its exit code and output. If it has not stopped
    /// within the timeout it is killed with its children and <see cref="ChildTimeoutException"/>
    /// says so, with what it wrote.
    /// </summary>
    public static ChildResult Run(string file, IEnumerable<string> arguments, TimeSpan timeout, IReadOnlyDictionary<string, string?>? environment = null)
    {
        using ChildProcess child = Start(file, arguments, environment);
        int code = child.WaitForExit(timeout);
        return new ChildResult(code, child.Output, child.Errors);
    }

    /// <summary>Waits for the child to stop; on timeout kills it with its children and throws <see cref="ChildTimeoutException"/>.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!TryWaitForExit(timeout))
        {
            Kill();
            throw new ChildTimeoutException(Command, timeout, Output, Errors);
        }
        return process.ExitCode;
    }

    /// <summary>Waits up to the timeout for the child to stop and its output to be read; false if it is still running.</summary>
    public bool TryWaitForExit(TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        if (!process.WaitForExit(timeout))
        {
            return false;
        }
        // The pipes close once the child and everything it started have let go of them. A process it
        // left behind may keep one open; that must not hold the test, so the wait for the last of
        // the output is bounded too.
        TimeSpan left = timeout - clock.Elapsed;
        WaitForPumps(left > TimeSpan.FromSeconds(2) ? left : TimeSpan.FromSeconds(2));
        return true;
    }

    /// <summary>Waits until the output written so far satisfies the condition; false when the child stops first or the time runs out.</summary>
    public bool WaitForOutput(Func<string, bool> condition, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (!condition(Output))
        {
            if (process.HasExited)
            {
                WaitForPumps(TimeSpan.FromSeconds(2));
                return condition(Output);
            }
            if (clock.Elapsed > timeout)
            {
                return false;
            }
            Thread.Sleep(20);
        }
        return true;
    }

    /// <summary>Sends a signal (e.g. <see cref="SigTerm"/>) to the child alone; false when it is already gone.</summary>
    public bool Signal(int signal) => !process.HasExited && kill(process.Id, signal) == 0;

    /// <summary>Whether a process of this id exists, as the X server checks a lock: signal 0 does not fail for want of the process.</summary>
    public static bool Alive(int pid) => pid > 0 && (kill(pid, 0) == 0 || Marshal.GetLastPInvokeError() != NoSuchProcess);

    /// <summary>Kills the child and every process it started, and waits (bounded) for them to go.</summary>
    public void Kill()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or Win32Exception or AggregateException)
        {
            // It stopped by itself in the meantime.
        }
        process.WaitForExit(KillWait);
        WaitForPumps(TimeSpan.FromSeconds(2));
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }

    private void WaitForPumps(TimeSpan timeout)
    {
        try
        {
            Task.WaitAll([outputPump, errorPump], timeout);
        }
        catch (AggregateException)
        {
            // A pipe broke as the child was killed; what was read is kept.
        }
    }

    private static Task Pump(StreamReader reader, StringBuilder into) => Task.Factory.StartNew(() =>
    {
        char[] buffer = new char[8192];
        int read;
        while ((read = reader.Read(buffer, 0, buffer.Length)) > 0)
        {
            lock (into)
            {
                into.Append(buffer, 0, read);
            }
        }
    }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}

/// <summary>How a child process ended: its exit code and what it wrote.</summary>
internal sealed record ChildResult(int ExitCode, string Output, string Errors)
{
    /// <summary>Standard output followed by standard error.</summary>
    public string All => Output + Errors;
}

/// <summary>A child process did not stop in time and was killed with its children.</summary>
internal sealed class ChildTimeoutException : TimeoutException
{
    public ChildTimeoutException(string command, TimeSpan timeout, string output, string errors)
        : base($"{command} did not finish within {timeout.TotalSeconds:0.#} s and was killed with its child processes; it wrote: {Tail(output + errors)}")
    {
        Command = command;
    }

    public string Command { get; }

    private static string Tail(string text) =>
        text.Length == 0 ? "(nothing)" : text.Length <= 2000 ? text : "..." + text[^2000..];
}

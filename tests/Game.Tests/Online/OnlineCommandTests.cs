/*
 * Starts the built battlegrid.dll as a child process with the "online" command and judges it by
 * exit code, standard output and standard error alone. xUnit creates the class anew for each case,
 * so the constructor writes fresh army files into a folder of its own and Dispose removes it.
 */
using Battlegrid.Testing;

namespace Battlegrid.Game.Tests.Online;

/// <summary>"battlegrid online" refuses what it cannot play with one line on standard error and exit code 1, before it connects anywhere.</summary>
public sealed class OnlineCommandTests : IDisposable
{
    /// <summary>
    /// The random part keeps cases and parallel test runs out of each other's files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "battlegrid-tests", "online-args-" + Guid.NewGuid().ToString("N"));

    public OnlineCommandTests()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "army.json"), """{"Units": [{"Name": "Rifleman", "Row": 0, "Column": 0}]}""");
        // The same army cut off in the middle, so the file exists and only parsing it can fail.
        File.WriteAllText(Path.Combine(folder, "broken.json"), """{"Units": [{"Name": "Rifleman", "Row": 0""");
    }

    /// <summary>
    /// Each case leaves out or spoils one argument and expects the message for it; port 99999, for
    /// example, is above the highest port, 65535.
    /// </summary>
    [Theory]
    [InlineData("--name A --army army.json", "--server HOST:PORT is needed")]
    [InlineData("--server 127.0.0.1:99999 --name A --army army.json", "--server: ")]
    [InlineData("--server 127.0.0.1:1 --army army.json", "--name is needed")]
    [InlineData("--server 127.0.0.1:1 --name A", "--army FILE is needed")]
    [InlineData("--server 127.0.0.1:1 --name A --army missing.json", "--army: there is no file")]
    [InlineData("--server 127.0.0.1:1 --name A --army broken.json", "the army file is not valid JSON")]
    [InlineData("--server 127.0.0.1:1 --name A --army army.json --matches 0", "--matches must be at least 1")]
    public void Bad_arguments_stop_with_one_line_and_exit_code_1(string arguments, string message)
    {
        string program = Path.Combine(AppContext.BaseDirectory, "battlegrid.dll");
        // The folder is joined after the split, so a temporary path with spaces stays one
        // argument.
        string[] words = arguments.Split(' ').Select(w => w.EndsWith(".json", StringComparison.Ordinal) ? Path.Combine(folder, w) : w).ToArray();
        ChildResult result = ChildProcess.Run("dotnet", new[] { program, "online" }.Concat(words).Concat(["--data-dir", Path.Combine(folder, "data")]), TimeSpan.FromSeconds(60));

        // Passing the child's whole output as the message makes a wrong exit code explain itself.
        Assert.True(result.ExitCode == 1, result.All);
        Assert.Contains(message, result.Errors, StringComparison.Ordinal);
        Assert.Single(result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Empty(result.Output.Trim());
    }

    [Fact]
    public void A_server_that_does_not_answer_is_reported_as_lost_with_exit_code_4_and_no_server_is_started_instead()
    {
        int port;
        using (var probe = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp))
        {
            // Port 0 lets the system pick a free UDP port. The probe is closed before the child
            // starts, so nothing of this test answers there.
            probe.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
            port = ((System.Net.IPEndPoint)probe.LocalEndPoint!).Port;
        }
        string program = Path.Combine(AppContext.BaseDirectory, "battlegrid.dll");
        ChildResult result = ChildProcess.Run("dotnet", [program, "online", "--server", "127.0.0.1:" + port, "--name", "A", "--army", Path.Combine(folder, "army.json"), "--data-dir", Path.Combine(folder, "data")], TimeSpan.FromSeconds(90));

        Assert.True(result.ExitCode == OnlinePlayer.Lost, result.All);
        Assert.Contains("lost: the server cannot be reached", result.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("in room ", result.Output, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        // Cleaning up is best effort: a file still in use must not fail a test that has passed.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}

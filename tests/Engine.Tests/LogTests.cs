/*
 * Checks where log lines go: into memory, to an optional console writer and to a file in the data
 * folder, and that each engine keeps a log of its own. Most file checks dispose the engine first
 * and read the file afterwards; ReadShared covers the case where it is still running. The
 * full-disk test drives EngineLog without an engine and hands it a FullDisk stream in place of a
 * real file. Throws and Reports are small components that produce an error and a warning from
 * inside a frame.
 */
using Xunit;

namespace Battlegrid.Engine.Tests;

public sealed class LogTests
{
    private static string ReadShared(string path)
    {
        // The engine still has the file open for writing. File.ReadAllText shares it for reading
        // only and can be refused in that state, so write sharing is allowed here.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    [Fact]
    public void A_line_goes_to_memory_the_console_and_the_log_file()
    {
        using var folder = new TempFolder();
        var console = new StringWriter();
        using (var engine = new GameEngine(new EngineOptions { Console = console, DataFolder = folder.Path }))
        {
            engine.Log.Info("radar online");
            engine.Log.Warning("fuel low");
            engine.Log.Error("engine fire");

            Assert.True(engine.Log.Contains("radar online", LogLevel.Information));
            Assert.True(engine.Log.Contains("fuel low", LogLevel.Warning));
            Assert.False(engine.Log.Contains("fuel low", LogLevel.Error));
            Assert.Equal(1, engine.Log.Count("engine fire"));
            // Takes the last three entries, so lines the engine itself may have logged earlier do
            // not matter.
            Assert.Equal(new[] { LogLevel.Information, LogLevel.Warning, LogLevel.Error }, engine.Log.Entries.TakeLast(3).Select(e => e.Level));
            Assert.Equal(Path.Combine(folder.Path, EngineLog.FileName), engine.Log.FilePath);
            // Read before the engine is disposed: an error must already be in the file while the
            // game runs, not just after a clean exit.
            Assert.Contains("engine fire", ReadShared(engine.Log.FilePath!));
        }

        string file = File.ReadAllText(Path.Combine(folder.Path, EngineLog.FileName));
        Assert.Contains("[info] radar online", file);
        Assert.Contains("[warn] fuel low", file);
        Assert.Contains("[error] engine fire", file);
        Assert.Contains("[warn] fuel low", console.ToString());
        Assert.Contains("[error] engine fire", console.ToString());
    }

    [Fact]
    public void A_component_logs_to_its_own_engine_while_another_engine_runs()
    {
        using var first = new EngineScope(memoryOnly: true);
        first.Engine.CreateObject("Radar").AddComponent<Reports>();
        // The second engine is made before the first one steps. A log shared through some "latest
        // engine" static would send the Radar line to the wrong place.
        using var second = new EngineScope(memoryOnly: true);
        second.Engine.CreateObject("Sonar").AddComponent<Reports>();

        first.Step();

        Assert.Equal(1, first.Engine.Log.Count("Radar reports", LogLevel.Warning));
        Assert.False(second.Engine.Log.Contains("Radar reports"));
        second.Step();
        Assert.Equal(1, second.Engine.Log.Count("Sonar reports", LogLevel.Warning));
        Assert.False(first.Engine.Log.Contains("Sonar reports"));
    }

    [Fact]
    public void A_new_engine_starts_a_fresh_log_file_and_keeps_the_previous_one()
    {
        using var folder = new TempFolder();
        // Disposed before the second engine starts, since both use the same file name in the same
        // folder.
        using (var first = new GameEngine(new EngineOptions { Console = null, DataFolder = folder.Path }))
        {
            first.Log.Info("first run");
        }
        using (var second = new GameEngine(new EngineOptions { Console = null, DataFolder = folder.Path }))
        {
            second.Log.Info("second run");
        }
        string current = File.ReadAllText(Path.Combine(folder.Path, EngineLog.FileName));
        Assert.Contains("second run", current);
        Assert.DoesNotContain("first run", current);
        Assert.Contains("first run", File.ReadAllText(Path.Combine(folder.Path, "battlegrid.previous.log")));
    }

    [Fact]
    public void Errors_from_hooks_reach_the_log_file()
    {
        using var folder = new TempFolder();
        // The scope is given this folder and so does not delete it on dispose; the file can still
        // be read after the block has closed the log.
        using (var scope = new EngineScope(folder.Path) { ErrorsExpected = true })
        {
            scope.Engine.CreateObject("tower").AddComponent<Throws>();
            scope.Step();
        }
        string file = File.ReadAllText(Path.Combine(folder.Path, EngineLog.FileName));
        // The entry starts with the component's type and method name, so renaming Throws breaks
        // this text.
        Assert.Contains("[error] Throws.OnFrame on 'tower'", file);
    }

    [Fact]
    public void A_log_file_on_a_full_disk_stops_without_stopping_the_game()
    {
        using var folder = new TempFolder();
        var console = new StringWriter();
        var log = new EngineLog(console);
        // Each message is 35 characters, so two of them already need 70 bytes and cannot both fit
        // into 64.
        var disk = new FullDisk(roomForBytes: 64);
        log.OpenFile(folder.Path, _ => disk);

        for (int i = 0; i < 10; i++)
        {
            log.Info($"line {i} of a run whose disk fills up");
        }
        log.Dispose();

        // Memory keeps all ten lines although the file fails early. The single warning shows that
        // the failure is reported once and not again for each later line.
        Assert.Equal(10, log.Count("of a run whose disk fills up"));
        Assert.Equal(1, log.Count("The log file can no longer be written", LogLevel.Warning));
        Assert.Null(log.FilePath);
        Assert.Contains("line 9 of a run", console.ToString());
    }

    /// <summary>A file stream on a disk with room for a few bytes: writes beyond it fail as a full disk does.</summary>
    private sealed class FullDisk(int roomForBytes) : MemoryStream
    {
        /// <summary>
        /// Passes the span overload on to the array one, so a single size check covers both ways of
        /// writing.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);

        public override void Write(byte[] buffer, int offset, int count)
        {
            // Checked before anything is stored, so a failed write leaves the stream as it was:
            // with 50 bytes held, 20 more would make 70 and throw, and the length stays 50.
            if (Length + count > roomForBytes)
            {
                throw new IOException("No space left on device");
            }
            base.Write(buffer, offset, count);
        }
    }

    private sealed class Throws : Behaviour
    {
        protected override void OnFrame() => throw new InvalidOperationException("jammed");
    }

    private sealed class Reports : Behaviour
    {
        /// <summary>
        /// Name is the object's name, which gives "Radar reports" and "Sonar reports" and lets the
        /// test tell the two engines' lines apart.
        /// </summary>
        protected override void OnFrame() => Log.Warning($"{Name} reports");
    }
}

using System.Text;

namespace Battlegrid.Engine;

/// <summary>
/// The log of one engine: every line goes to the console, to an in-memory list that tests read,
/// and, once a data folder is known, to "battlegrid.log" in it.
/// </summary>
public sealed class EngineLog : IDisposable
{
    public const string FileName = "battlegrid.log";

    private readonly List<LogEntry> entries = new();
    private readonly object gate = new();
    private StreamWriter? file;

    /// <summary>Where console lines go; null keeps the console quiet (used by tests).</summary>
    public TextWriter? Console { get; set; }

    /// <summary>Lines below this level are not written to the console (they are still kept).</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Information;

    public string? FilePath { get; private set; }

    public EngineLog(TextWriter? console)
    {
        Console = console;
    }

    /// <summary>Starts writing to the log file in the given folder; the previous run's log is kept beside it.</summary>
    public void OpenFile(string folder) =>
        OpenFile(folder, path => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite));

    /// <summary>As <see cref="OpenFile(string)"/>, with the stream that the log file's path is opened as.</summary>
    public void OpenFile(string folder, Func<string, Stream> open)
    {
        lock (gate)
        {
            CloseFileQuietly();
            try
            {
                Directory.CreateDirectory(folder);
                string path = Path.Combine(folder, FileName);
                if (File.Exists(path))
                {
                    File.Copy(path, Path.Combine(folder, "battlegrid.previous.log"), overwrite: true);
                }
                file = new StreamWriter(open(path), new UTF8Encoding(false))
                {
                    AutoFlush = true,
                };
                FilePath = path;
                foreach (LogEntry entry in entries)
                {
                    file.WriteLine(entry.ToString());
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                CloseFileQuietly();
                FilePath = null;
                Console?.WriteLine($"[warn] The log file cannot be written in {folder}: {ex.Message}");
            }
        }
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (gate)
            {
                return entries.ToArray();
            }
        }
    }

    public void Info(string text) => Write(LogLevel.Information, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text, DateTime.Now);
        lock (gate)
        {
            entries.Add(entry);
            if (level >= ConsoleLevel)
            {
                Console?.WriteLine($"[{LogEntry.LevelTag(level)}] {text}");
            }
            if (file is not null)
            {
                try
                {
                    file.WriteLine(entry.ToString());
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // A full disk must not stop the game: the log goes on in memory and on the console.
                    CloseFileQuietly();
                    FilePath = null;
                    var stopped = new LogEntry(LogLevel.Warning, $"The log file can no longer be written ({ex.Message}); the log goes on without it", DateTime.Now);
                    entries.Add(stopped);
                    Console?.WriteLine($"[{LogEntry.LevelTag(stopped.Level)}] {stopped.Text}");
                }
            }
        }
    }

    private void CloseFileQuietly()
    {
        StreamWriter? writer = file;
        file = null;
        try
        {
            writer?.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>True when a line of this level whose text contains the fragment was written.</summary>
    public bool Contains(string fragment, LogLevel? level = null) =>
        Entries.Any(e => (level is null || e.Level == level) && e.Text.Contains(fragment, StringComparison.Ordinal));

    /// <summary>How many lines of this level contain the fragment.</summary>
    public int Count(string fragment, LogLevel? level = null) =>
        Entries.Count(e => (level is null || e.Level == level) && e.Text.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        lock (gate)
        {
            CloseFileQuietly();
        }
    }
}

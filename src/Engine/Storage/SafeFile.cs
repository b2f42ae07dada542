using System.Diagnostics;
using System.Text;

namespace Battlegrid.Engine;

/// <summary>
/// Writes a file so that a crash or power loss leaves either the old file or the new one, never a
/// half-written one: the text goes to a temporary file in the same folder, is flushed to disk, and
/// then replaces the target in one step.
/// </summary>
public static class SafeFile
{
    private static readonly UTF8Encoding Utf8NoMark = new(encoderShouldEmitUTF8Identifier: false);

    public static void WriteAllText(string path, string text)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        Directory.CreateDirectory(folder);
        string temporary = Path.Combine(folder, $"{TemporaryPrefix(path)}{Environment.ProcessId}.{Guid.NewGuid():N}{TemporarySuffix}");
        try
        {
            byte[] bytes = Utf8NoMark.GetBytes(text);
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }
    }

    private const string TemporarySuffix = ".tmp";

    /// <summary>The start of the names of a file's temporary copies: ".name." followed by the writer's process id and a guid.</summary>
    private static string TemporaryPrefix(string path) => $".{Path.GetFileName(path)}.";

    /// <summary>
    /// Removes the temporary copies of a file that a write cut short (a killed process) left behind:
    /// only this file's own copies, and only those no live writer may still be working on. When
    /// the caller owns the folder (it holds the folder's lock) every copy is stale; otherwise a
    /// copy named with the id of a running process other than this one is left alone.
    /// </summary>
    /// <returns>The names of the copies removed.</returns>
    public static IReadOnlyList<string> RemoveStaleTemporaries(string path, bool folderOwned)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        string prefix = TemporaryPrefix(path);
        var removed = new List<string>();
        if (!Directory.Exists(folder))
        {
            return removed;
        }
        foreach (string candidate in Directory.EnumerateFiles(folder, prefix + "*" + TemporarySuffix))
        {
            string name = Path.GetFileName(candidate);
            if (!name.StartsWith(prefix, StringComparison.Ordinal) || !name.EndsWith(TemporarySuffix, StringComparison.Ordinal))
            {
                continue;
            }
            string[] parts = name[prefix.Length..^TemporarySuffix.Length].Split('.');
            if (parts.Length != 2 || !int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int writer)
                || !Guid.TryParseExact(parts[1], "N", out _))
            {
                continue;
            }
            if (!folderOwned && (writer == Environment.ProcessId || IsRunning(writer)))
            {
                continue;
            }
            try
            {
                File.Delete(candidate);
                removed.Add(name);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
        }
        return removed;
    }

    private static bool IsRunning(int processId)
    {
        try
        {
            using Process process = Process.GetProcessById(processId);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}

using RL = Raylib_cs.Raylib;

namespace Battlegrid.Engine.Raylib;

/// <summary>
/// Writes the window's picture as PNG into the screenshot folder: on F12, and when a "request"
/// file there names the picture wanted. The picture is written under a temporary name and moved
/// into place, so whoever waits for it never reads half a file.
/// </summary>
internal sealed class Screenshots
{
    public const string RequestFile = "request";

    private readonly string folder;
    private readonly EngineLog log;

    public Screenshots(string folder, EngineLog log)
    {
        this.folder = Path.GetFullPath(folder);
        this.log = log;
        Directory.CreateDirectory(this.folder);
    }

    /// <summary>The picture name a request asks for, or null when there is none. Only a plain file name is taken; ".png" is added when missing.</summary>
    public static string? ReadRequest(string requestPath)
    {
        string text;
        try
        {
            text = File.ReadAllText(requestPath).Trim();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        string name = Path.GetFileName(text);
        if (name.Length == 0)
        {
            name = $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}";
        }
        return name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? name : name + ".png";
    }

    /// <summary>Called with the frame fully drawn and not yet shown.</summary>
    public void Check(bool keyPressed)
    {
        string request = Path.Combine(folder, RequestFile);
        if (File.Exists(request))
        {
            string? name = ReadRequest(request);
            if (name is not null)
            {
                Write(name);
                TryDelete(request);
            }
        }
        if (keyPressed)
        {
            Write($"battlegrid-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
            RemoveRaylibCopies(Directory.GetCurrentDirectory(), DateTime.UtcNow.AddSeconds(-2));
        }
    }

    /// <summary>
    /// Raylib answers F12 itself too, with "screenshotNNN.png" in the working folder, a frame before
    /// the game sees the key. Those copies are removed: the game's screenshot is in its own folder.
    /// Only files of exactly that name written in the last moments are touched.
    /// </summary>
    internal static int RemoveRaylibCopies(string folder, DateTime writtenSinceUtc)
    {
        int removed = 0;
        foreach (string file in Directory.EnumerateFiles(folder, "screenshot???.png"))
        {
            string digits = Path.GetFileNameWithoutExtension(file)["screenshot".Length..];
            if (digits.All(char.IsAsciiDigit) && File.GetLastWriteTimeUtc(file) >= writtenSinceUtc)
            {
                TryDelete(file);
                removed++;
            }
        }
        return removed;
    }

    private void Write(string name)
    {
        string target = Path.Combine(folder, name);
        string partial = Path.Combine(folder, "." + Path.GetFileNameWithoutExtension(name) + ".partial.png");
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Image image = RL.LoadImageFromScreen();
        try
        {
            if (!RL.ExportImage(image, partial))
            {
                log.Error($"The screenshot {target} could not be written");
                return;
            }
            File.Move(partial, target, overwrite: true);
            log.Info($"Screenshot written to {target}");
        }
        catch (IOException ex)
        {
            log.Error($"The screenshot {target} could not be written: {ex.Message}");
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
    }
}

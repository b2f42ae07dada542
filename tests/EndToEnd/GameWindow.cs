using System.Diagnostics;
using System.Text.Json;
using Battlegrid.Testing;

namespace Battlegrid.EndToEnd;

/// <summary>
/// The real game in a real window on its own X server (Xvfb), driven with real input events
/// (xdotool) and read back through its interface map, its screenshots, its log and its save file.
/// </summary>
public sealed class GameWindow : IDisposable
{
    private static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(30);

    private static readonly TimeSpan ToolWait = TimeSpan.FromSeconds(10);

    private readonly VirtualDisplay xServer;
    private ChildProcess? game;
    private string? windowId;

    public GameWindow(string? dataFolder = null)
    {
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "battlegrid-e2e", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Directory.CreateDirectory(ShotsFolder);
        xServer = VirtualDisplay.Start();
    }

    /// <summary>Why end-to-end tests cannot run here, or null when Xvfb and xdotool are installed.</summary>
    public static string? MissingTools() => WindowTools.Missing(Tools);

    /// <summary>The programs these tests need besides the game.</summary>
    public static string[] Tools => ["Xvfb", "xdotool"];

    public int DisplayNumber => xServer.Number;

    public string DataFolder { get; }

    public string ShotsFolder => Path.Combine(DataFolder, "shots");

    public string UiMapPath => Path.Combine(DataFolder, "ui-map.json");

    public string SavePath => Path.Combine(DataFolder, "SavedGame.json");

    public string LogPath => Path.Combine(DataFolder, "battlegrid.log");

    public string ReadLog() => File.Exists(LogPath) ? ReadShared(LogPath) : string.Empty;

    public bool IsRunning => game is { HasExited: false };

    public int? ExitCode => game is { HasExited: true } ? game.ExitCode : null;

    /// <summary>Starts the game binary with its interface map and screenshot folder.</summary>
    public void Launch(params string[] extraArguments)
    {
        string program = Path.Combine(AppContext.BaseDirectory, "battlegrid.dll");
        string alsa = Path.Combine(DataFolder, "asound-null.conf");
        File.WriteAllText(alsa, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        var arguments = new List<string> { program, "--data-dir", DataFolder, "--ui-map", UiMapPath, "--screenshot-dir", ShotsFolder };
        arguments.AddRange(extraArguments);
        game?.Dispose();
        // A map left by an earlier run on this folder would show widgets of a window that is gone.
        File.Delete(UiMapPath);
        game = ChildProcess.Start("dotnet", arguments, new Dictionary<string, string?>
        {
            ["DISPLAY"] = xServer.Name,
            ["ALSA_CONFIG_PATH"] = alsa,
            ["LIBGL_ALWAYS_SOFTWARE"] = "1",
        });
        windowId = null;
    }

    /// <summary>Waits for the game to stop by itself and returns its exit code.</summary>
    public int WaitForExit(TimeSpan? timeout = null)
    {
        if (game is null)
        {
            throw new InvalidOperationException("the game was not launched");
        }
        TimeSpan wait = timeout ?? DefaultWait;
        if (!game.TryWaitForExit(wait))
        {
            game.Kill();
            throw new TimeoutException($"the game did not stop within {wait.TotalSeconds:0} s and was killed; it wrote: {game.Output}{game.Errors}");
        }
        return game.ExitCode;
    }

    /// <summary>Closes the game (as the window manager would kill it) and waits for it to go.</summary>
    public void Kill() => game?.Kill();

    public IReadOnlyList<UiWidget> Widgets()
    {
        if (!File.Exists(UiMapPath))
        {
            return Array.Empty<UiWidget>();
        }
        try
        {
            using JsonDocument document = JsonDocument.Parse(ReadShared(UiMapPath));
            return document.RootElement.GetProperty("widgets").EnumerateArray().Select(w =>
            {
                JsonElement rect = w.GetProperty("rect");
                return new UiWidget(
                    w.GetProperty("name").GetString()!,
                    w.GetProperty("path").GetString()!,
                    w.GetProperty("kind").GetString()!,
                    rect.GetProperty("x").GetDouble(),
                    rect.GetProperty("y").GetDouble(),
                    rect.GetProperty("width").GetDouble(),
                    rect.GetProperty("height").GetDouble(),
                    w.GetProperty("text").ValueKind == JsonValueKind.String ? w.GetProperty("text").GetString() : null,
                    w.GetProperty("interactable").GetBoolean(),
                    w.GetProperty("reachable").GetBoolean());
            }).ToList();
        }
        catch (Exception ex) when (ex is JsonException or IOException or KeyNotFoundException or InvalidOperationException)
        {
            return Array.Empty<UiWidget>();
        }
    }

    /// <summary>The window's size as the interface map gives it, or (0, 0) before there is one.</summary>
    public (int Width, int Height) WindowSize()
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(ReadShared(UiMapPath));
            JsonElement window = document.RootElement.GetProperty("window");
            return (window.GetProperty("width").GetInt32(), window.GetProperty("height").GetInt32());
        }
        catch (Exception ex) when (ex is JsonException or IOException or KeyNotFoundException or InvalidOperationException)
        {
            return (0, 0);
        }
    }

    /// <summary>Waits until a widget of this name is shown, can be used and is not covered.</summary>
    public UiWidget WaitForWidget(string name, TimeSpan? timeout = null)
    {
        UiWidget? found = null;
        WaitFor(() => (found = Widgets().FirstOrDefault(w => w.Name == name && w.Interactable && w.Reachable)) is not null,
            timeout ?? DefaultWait, $"widget '{name}' (shown: {string.Join(", ", Widgets().Select(w => w.Name))})");
        return found!;
    }

    public void WaitUntilGone(string name, TimeSpan? timeout = null) =>
        WaitFor(() => Widgets().All(w => w.Name != name), timeout ?? DefaultWait, $"widget '{name}' to go away");

    /// <summary>Waits for the widget and clicks its centre with the left mouse button.</summary>
    public void Click(string name, TimeSpan? timeout = null)
    {
        UiWidget widget = WaitForWidget(name, timeout);
        ClickAt(widget.CenterX, widget.CenterY);
    }

    /// <summary>
    /// Moves to the point and clicks, holding the button for a few frames as a hand does. (The
    /// window library only sees button states once a frame, so a press and release sent within
    /// microseconds of each other, as xdotool's own click does, would cancel out.)
    /// </summary>
    public void ClickAt(int x, int y)
    {
        string window = Window();
        XdoTool("mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Thread.Sleep(60);
        XdoTool("mousedown", "1");
        Thread.Sleep(80);
        XdoTool("mouseup", "1");
        Thread.Sleep(60);
    }

    /// <summary>Presses on the first widget, moves over the others with the button held, a few frames each, and lets go.</summary>
    public void Drag(params string[] names)
    {
        UiWidget[] widgets = names.Select(n => WaitForWidget(n)).ToArray();
        string window = Window();
        MoveTo(window, widgets[0]);
        XdoTool("mousedown", "1");
        Thread.Sleep(100);
        foreach (UiWidget widget in widgets.Skip(1))
        {
            MoveTo(window, widget);
        }
        XdoTool("mouseup", "1");
        Thread.Sleep(100);
    }

    private void MoveTo(string window, UiWidget widget)
    {
        XdoTool("mousemove", "--window", window, widget.CenterX.ToString(System.Globalization.CultureInfo.InvariantCulture), widget.CenterY.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Thread.Sleep(100);
    }

    /// <summary>Presses and releases keys, e.g. "F9" or "Escape".</summary>
    public void PressKey(string key) => XdoTool("key", "--window", Window(), key);

    /// <summary>Types the text into the focused window, a character every 60 ms so each lands in its own frame.</summary>
    public void Type(string text) => XdoTool("type", "--window", Window(), "--delay", "60", text);

    /// <summary>Asks the game for a screenshot and returns its path once written.</summary>
    public string Screenshot(string name)
    {
        string path = Path.Combine(ShotsFolder, name + ".png");
        File.Delete(path);
        File.WriteAllText(Path.Combine(ShotsFolder, "request"), name + ".png");
        WaitFor(() => File.Exists(path) && new FileInfo(path).Length > 0, DefaultWait, $"screenshot {name}");
        return path;
    }

    public void WaitForLog(string fragment, TimeSpan? timeout = null) =>
        WaitFor(() => ReadLog().Contains(fragment, StringComparison.Ordinal), timeout ?? DefaultWait, $"log line '{fragment}'");

    public static void WaitFor(Func<bool> condition, TimeSpan timeout, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > timeout)
            {
                throw new TimeoutException($"gave up waiting for {what} after {timeout.TotalSeconds:0} s");
            }
            Thread.Sleep(100);
        }
    }

    private string Window()
    {
        if (windowId is not null)
        {
            return windowId;
        }
        WaitFor(() =>
        {
            string output = XdoTool("search", "--name", "^Battlegrid$").Trim();
            windowId = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
            return !string.IsNullOrEmpty(windowId);
        }, DefaultWait, "the game window");
        return windowId!;
    }

    private string XdoTool(params string[] arguments) =>
        ChildProcess.Run("xdotool", arguments, ToolWait, new Dictionary<string, string?> { ["DISPLAY"] = xServer.Name }).Output;

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public void Dispose()
    {
        game?.Dispose();
        xServer.Dispose();
    }
}

/*
 * Builds a private resource folder and engine for one test, opens the placement screen in a chosen
 * state and plays the mouse on it. Construction copies the data and starts the engine, Open saves
 * a progress record and loads the scene, and the input helpers then feed one frame of input at a
 * time and step the engine. Widgets are found by name on a fresh map of the screen, so a helper
 * can only use what a player could reach at that moment. Dispose shuts the engine down and deletes
 * the folder.
 */
using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Army;

/// <summary>
/// A fresh engine whose resources are the game's interface pictures and rank ladder plus a small
/// catalogue and campaign of our own (fixtures/Placement), with helpers to open the placement
/// screen and use it with the mouse.
/// </summary>
internal sealed class PlacementFixture : IDisposable
{
    private static readonly string[] GameFolders = ["Sprites", "Managers", "Settings", "Sounds", "Arena"];

    /// <summary>
    /// The changeData callback receives the root folder after all files are copied and before the
    /// engine is created, so a test can alter the data the engine will start with.
    /// </summary>
    public PlacementFixture(Action<string>? changeData = null)
    {
        ResourceRoot = BuildRoot(changeData);
        Context = new GameTestContext(withScenes: true, resourceRoot: ResourceRoot);
    }

    public GameTestContext Context { get; }

    public string ResourceRoot { get; }

    public GameEngine Engine => Context.Engine;

    /// <summary>
    /// Looked up on every call, because loading the scene again puts another board in Instance.
    /// With no board open it throws a clear message.
    /// </summary>
    public BattlePlacement Board => BattlePlacement.Instance ?? throw new InvalidOperationException("the placement screen is not open");

    public string ActiveScene => Engine.Scenes.Active.Name;

    /// <summary>Saves a progress record, sets the mode and opens the placement screen, stepping into its first frame.</summary>
    public BattlePlacement Open(int coins = 1000, Rank rank = Rank.One, int xp = 0, int level = 1, bool naval = false, bool free = false, bool online = false, bool withRankController = true)
    {
        // Has to run first, since the save record and the game manager used below are reached
        // through their static instances.
        GameStartup.InitializeGame(Engine);
        SaveData record = SaveData.Instance!;
        record.Coins = coins;
        record.CurrentRank = rank;
        record.XP = xp;
        BRX_SaveLoad.SaveProgress(Engine);
        GameManager game = GameManager.Instance;
        // The mode and level are set before the scene loads, so the board finds them in place when
        // it sets itself up.
        game.NavalMode = naval;
        game.AIMode = free;
        game.Sandbox = online;
        game.CurrentLevel = level;
        // Left out when a test wants the board to show the rank from the save alone.
        if (withRankController)
        {
            Template ranks = Engine.Resources.LoadTemplate(SplashScreenScene.RankControllerTemplate)!;
            Engine.Instantiate(ranks).GetComponent<XPManager>()!.GetPlayerRank();
        }
        Engine.Scenes.Load((int)Scenes.PlayerSelection);
        Step();
        Step();
        return Board;
    }

    public void Step() => Engine.Step(1f / 60f);

    /// <summary>
    /// Reads the save file on disk, not the record in memory, so it shows what was really written.
    /// </summary>
    public int SavedCoins()
    {
        using var save = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Context.SavePath));
        return save.RootElement.GetProperty("Coins").GetInt32();
    }

    /// <summary>
    /// The widget must be reachable, not merely present. A failure lists the names on the map,
    /// which helps tell a misspelt name from a hidden widget.
    /// </summary>
    public UiMapEntry Widget(string name)
    {
        List<UiMapEntry> shown = UiMap.Collect(Engine);
        UiMapEntry? widget = shown.FirstOrDefault(w => w.Name == name && w.Reachable);
        Assert.True(widget is not null, $"'{name}' is not on screen: {string.Join(", ", shown.Select(w => w.Name))}");
        return widget;
    }

    public bool IsShown(string name) => UiMap.Collect(Engine).Any(w => w.Name == name && w.Reachable);

    /// <summary>Presses and releases the left button over a widget, as a player would.</summary>
    public void Click(string name)
    {
        Vector2 at = Widget(name).Rect.Center;
        InputState input = Engine.Input;
        // Press and release go into the same input frame, and one step handles both. The closing
        // BeginFrame starts a fresh frame, so a later Step does not see the same click again.
        input.BeginFrame();
        input.MouseMove(at);
        input.MouseDown(MouseButton.Left, at);
        input.MouseUp(MouseButton.Left, at);
        Step();
        Engine.Input.BeginFrame();
    }

    /// <summary>
    /// Must match the names the board gives its cells: row 3, column 7 of team B is CellB_r3_c7.
    /// </summary>
    public static string Cell(int row, int column, char team = 'A') => $"Cell{team}_r{row}_c{column}";

    /// <summary>Presses on the first cell, moves over the others one frame each with the button held, and lets go.</summary>
    public void Drag(params string[] cells)
    {
        // The centres are all read before the button goes down, so every cell must be reachable at
        // the start. At least one cell is needed.
        Vector2[] points = cells.Select(c => Widget(c).Rect.Center).ToArray();
        InputState input = Engine.Input;
        input.BeginFrame();
        input.MouseMove(points[0]);
        input.MouseDown(MouseButton.Left, points[0]);
        Step();
        // One step per cell lets the board see the pointer on each of them; moving several times
        // within one frame could skip cells.
        foreach (Vector2 point in points.Skip(1))
        {
            input.BeginFrame();
            input.MouseMove(point);
            Step();
        }
        input.BeginFrame();
        input.MouseUp(MouseButton.Left, points[^1]);
        Step();
        input.BeginFrame();
    }

    /// <summary>Moves the pointer over the cells with no button held.</summary>
    public void Hover(params string[] cells)
    {
        InputState input = Engine.Input;
        foreach (string cell in cells)
        {
            input.BeginFrame();
            input.MouseMove(Widget(cell).Rect.Center);
            Step();
        }
        input.BeginFrame();
    }

    public void Dispose()
    {
        // The engine goes first, so that it no longer uses the files when the folder is deleted.
        // An IOException is ignored: a leftover temporary folder should not fail a test.
        Context.Dispose();
        try
        {
            Directory.Delete(ResourceRoot, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string BuildRoot(Action<string>? changeData)
    {
        // The random part of the name keeps tests that run side by side out of each other's files.
        string root = Path.Combine(Path.GetTempPath(), "battlegrid-tests", "resources-" + Guid.NewGuid().ToString("N"));
        string gameData = Path.Combine(AppContext.BaseDirectory, "data");
        foreach (string folder in GameFolders)
        {
            CopyTree(Path.Combine(gameData, folder), Path.Combine(root, folder));
        }
        // Copied last and straight into the root, so a file here replaces a game file with the
        // same relative path.
        CopyTree(Path.Combine(AppContext.BaseDirectory, "fixtures", "Placement"), root);
        changeData?.Invoke(root);
        return root;
    }

    /// <summary>
    /// Rebuilds each file's path relative to the source, so from/a/b.json lands in to/a/b.json.
    /// Only files are listed, so empty folders are not carried over.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}

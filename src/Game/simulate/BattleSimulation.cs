using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// Fights one battle without a window, on the game's own scenes, templates and rules: the
/// armies go into the game state as the placement board would hand them over, the battle scene
/// loads, and the engine steps at 60 frames a second until the battle is decided.
/// </summary>
public static class BattleSimulation
{
    public const float FrameSeconds = 1f / 60f;

    public static SimulationResult Run(SimulationSettings settings, TextWriter? log = null)
    {
        string dataFolder = settings.DataDir ?? Path.Combine(Path.GetTempPath(), "battlegrid-simulate", Guid.NewGuid().ToString("N"));
        bool scratch = settings.DataDir is null;
        Directory.CreateDirectory(dataFolder);
        GameStartup.ResetProcessState();
        try
        {
            using var engine = new GameEngine(new EngineOptions
            {
                DataFolder = dataFolder,
                Console = log,
                ResourceRoot = settings.ResourceDir is null ? null : Path.GetFullPath(settings.ResourceDir),
            });
            GameScenes.Register(engine);
            GameStartup.InitializeGame();
            PrepareArmies(engine, settings);
            WeaponSystem.Random = new Random(settings.Seed);
            engine.Scenes.Load(nameof(Scenes.GamePlay));
            return settings.Window ? Watch(engine, settings) : Fight(engine, settings.MaxSeconds, settings.TraceEvery, log);
        }
        finally
        {
            GameStartup.ResetProcessState();
            if (scratch)
            {
                TryDelete(dataFolder);
            }
        }
    }

    /// <summary>Puts both armies and the mode into the game state, as the placement board's Go does.</summary>
    internal static void PrepareArmies(GameEngine engine, SimulationSettings settings)
    {
        UnitCatalogue catalogue = UnitCatalogue.Read(engine.Resources);
        GameManager game = GameManager.Instance;
        game.NavalMode = settings.Naval;
        game.Sandbox = false;
        game.SessionStatus = 1;
        int rows = PlacementScene.GridRows;
        int columns = PlacementScene.GridColumns;
        if (settings.Red.Count > 0)
        {
            game.AIMode = true;
            game.CurrentLevel = settings.Level ?? 1;
            game.TeamB = ArmyLayout.Place(catalogue, settings.Red, settings.Naval, rows, columns);
        }
        else
        {
            int level = settings.Level ?? throw new SimulationException("Give a campaign level (--level N) or an enemy army (--red Unit:count)");
            CampaignReader.Campaign campaign = CampaignReader.Read(engine.Resources, settings.Naval ? PlacementScene.NavalCampaign : PlacementScene.LandCampaign, catalogue.Families, rows, columns);
            if (level < 1 || level > campaign.Levels.Length)
            {
                throw new SimulationException($"The {(settings.Naval ? "naval" : "land")} campaign has levels 1 to {campaign.Levels.Length}; there is no level {level}");
            }
            game.AIMode = false;
            game.CurrentLevel = level;
            game.TeamB = new List<CellProperties>(campaign.Levels[level - 1].TeamB);
            if (settings.Blue.Count == 0)
            {
                int limit = campaign.Restrictions[level - 1].AvailableBlocks;
                game.TeamA = ArmyLayout.Place(catalogue, [ArmyLayout.Suggestion(catalogue, settings.Naval, limit)], settings.Naval, rows, columns);
            }
        }
        if (settings.Blue.Count > 0)
        {
            game.TeamA = ArmyLayout.Place(catalogue, settings.Blue, settings.Naval, rows, columns);
        }
        if (game.TeamA is null or { Count: 0 })
        {
            throw new SimulationException("Team A has no units; give an army with --blue Unit:count");
        }
    }

    private static SimulationResult Fight(GameEngine engine, double maxSeconds, double traceEvery, TextWriter? log)
    {
        int sizeA = GameManager.Instance.TeamA?.Count ?? 0;
        int sizeB = GameManager.Instance.TeamB?.Count ?? 0;
        double start = -1;
        double nextTrace = 0;
        string outcome = SimulationResult.Undecided;
        while (true)
        {
            engine.Step(FrameSeconds);
            MatrixGrid? arena = MatrixGrid.Instance;
            if (arena is null)
            {
                if (engine.Time.UnscaledNow > 5)
                {
                    throw new SimulationException("The battle scene did not come up; see the log");
                }
                continue;
            }
            if (start < 0)
            {
                start = engine.Time.Now;
                nextTrace = start;
            }
            if (traceEvery > 0 && log is not null && engine.Time.Now >= nextTrace)
            {
                UnitTrace.Write(engine, log, engine.Time.Now - start);
                nextTrace += traceEvery;
            }
            if (arena.Outcome is string decided)
            {
                outcome = decided == MatrixGrid.VictoryText ? SimulationResult.Victory : SimulationResult.Defeat;
                break;
            }
            if (GameManager.Instance.GameStatus == GameManager.LostStatus)
            {
                outcome = SimulationResult.Defeat;
                break;
            }
            if (engine.Time.Now - start >= maxSeconds)
            {
                break;
            }
        }
        double seconds = engine.Time.Now - start;
        // Let the mission controller pay the level's reward and save, as the player would see it.
        engine.RunFor(6, FrameSeconds);
        SaveData? save = SaveData.Instance;
        return new SimulationResult(outcome, seconds, sizeA, sizeB, Survivors(engine, MatrixGrid.TeamAName), Survivors(engine, MatrixGrid.TeamBName), save?.Coins ?? 0, save?.XP ?? 0);
    }

    /// <summary>The same battle in a window; the window closes a few seconds after the result panel, or when the player closes it.</summary>
    private static SimulationResult Watch(GameEngine engine, SimulationSettings settings)
    {
        int sizeA = GameManager.Instance.TeamA?.Count ?? 0;
        int sizeB = GameManager.Instance.TeamB?.Count ?? 0;
        double start = -1;
        double seconds = 0;
        double decidedAt = -1;
        string outcome = SimulationResult.Undecided;
        engine.FrameStarting += () =>
        {
            if (MatrixGrid.Instance is not MatrixGrid arena)
            {
                return;
            }
            if (start < 0)
            {
                start = engine.Time.Now;
            }
            if (decidedAt < 0)
            {
                seconds = engine.Time.Now - start;
                string? decided = arena.Outcome ?? (GameManager.Instance.GameStatus == GameManager.LostStatus ? MatrixGrid.DefeatText : null);
                if (decided is not null)
                {
                    outcome = decided == MatrixGrid.VictoryText ? SimulationResult.Victory : SimulationResult.Defeat;
                    decidedAt = engine.Time.UnscaledNow;
                }
                else if (seconds >= settings.MaxSeconds)
                {
                    engine.RequestQuit();
                }
            }
            else if (engine.Time.UnscaledNow - decidedAt > 10)
            {
                engine.RequestQuit();
            }
        };
        PlatformOverlay.Create(engine);
        GameRunner.RunInWindow(engine, new GameOptions { ScreenshotDir = settings.ScreenshotDir });
        SaveData? save = SaveData.Instance;
        return new SimulationResult(outcome, seconds, sizeA, sizeB, Survivors(engine, MatrixGrid.TeamAName), Survivors(engine, MatrixGrid.TeamBName), save?.Coins ?? 0, save?.XP ?? 0);
    }

    private static List<SurvivorCount> Survivors(GameEngine engine, string tag) =>
        engine.Tags.View(tag)
            .GroupBy(unit => UnitName(unit.Name))
            .Select(group => new SurvivorCount(group.Key, group.Count()))
            .OrderByDescending(s => s.Count).ThenBy(s => s.Unit, StringComparer.Ordinal)
            .ToList();

    private static string UnitName(string objectName) =>
        objectName.EndsWith(TemplateInstantiation.CloneSuffix, StringComparison.Ordinal) ? objectName[..^TemplateInstantiation.CloneSuffix.Length] : objectName;

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}

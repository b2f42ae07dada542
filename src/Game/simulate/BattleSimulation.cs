using System.Diagnostics;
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
        // A player's data folder is locked for the battle unless this process holds it already; another copy on it sends this one to a guest profile.
        DataFolderClaim? claim = scratch || DataFolderClaim.Holds(dataFolder) ? null : DataFolderClaim.Claim(dataFolder);
        dataFolder = claim?.Folder ?? dataFolder;
        try
        {
            using var engine = new GameEngine(new EngineOptions
            {
                DataFolder = dataFolder,
                Console = log,
                ResourceRoot = settings.ResourceDir is null ? null : Path.GetFullPath(settings.ResourceDir),
                Seed = settings.Seed,
            });
            if (claim?.Notice is string notice)
            {
                engine.Log.Warning(notice);
            }
            GameScenes.Register(engine);
            GameStartup.InitializeGame(engine);
            var setUp = Stopwatch.StartNew();
            PreparedArmies prepared = PrepareArmies(engine, settings);
            engine.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Armies prepared in {setUp.Elapsed.TotalSeconds:0.00} s"));
            engine.Profile.Enabled = settings.Stats;
            engine.Workers.Threads = settings.Threads;
            engine.Scenes.Load(nameof(Scenes.GamePlay));
            SimulationResult result = settings.Window ? Watch(engine, settings) : Fight(engine, settings, log);
            return result with { CampaignLevels = prepared.CampaignLevels, Spent = prepared.Spent };
        }
        finally
        {
            GameStartup.ResetProcessState();
            claim?.Dispose();
            if (scratch)
            {
                TryDelete(dataFolder);
            }
        }
    }

    /// <summary>Puts both armies and the mode into the game state, as the placement board's Go does.</summary>
    /// <returns>The number of levels of the campaign fought (0 in a free battle) and the coins a bought army cost.</returns>
    internal static PreparedArmies PrepareArmies(GameEngine engine, SimulationSettings settings)
    {
        if (settings.Blue.Count > 0 && settings.BlueFile is not null)
        {
            throw new SimulationException("Give Team A's army either as --blue or as --blue-file, not both");
        }
        if (settings.Red.Count > 0 && settings.RedFile is not null)
        {
            throw new SimulationException("Give Team B's army either as --red or as --red-file, not both");
        }
        UnitCatalogue catalogue = UnitCatalogue.Read(engine.Resources);
        GameManager game = GameManager.Instance;
        game.NavalMode = settings.Naval;
        game.Sandbox = false;
        game.SessionStatus = 1;

        // Team B: a file, counts, or a campaign level's preset army (which also suggests Team A's).
        List<CellProperties>? teamB = null;
        List<CellProperties>? levelArmy = null;
        IReadOnlyList<ArmyOrder> redOrders = settings.Red;
        IReadOnlyList<ArmyOrder> blueOrders = settings.Blue;
        int campaignLevels = 0;
        int spent = 0;
        if (settings.BuyArmy && (settings.FreeBattle || settings.Blue.Count > 0 || settings.BlueFile is not null))
        {
            throw new SimulationException("A bought army fights a campaign level's enemy; give neither Team A's nor Team B's army");
        }
        if (settings.FreeBattle)
        {
            game.AIMode = true;
            game.CurrentLevel = settings.Level ?? 1;
            if (settings.RedFile is string redFile)
            {
                teamB = ArmyFile.Place(redFile, catalogue, settings.Naval, teamB: true);
            }
        }
        else
        {
            int level = settings.Level ?? throw new SimulationException("Give a campaign level (--level N) or an enemy army (--red Unit:count or --red-file F)");
            CampaignReader.Campaign campaign = CampaignReader.Read(engine.Resources, settings.Naval ? PlacementScene.NavalCampaign : PlacementScene.LandCampaign, catalogue.Families, PlacementScene.GridRows, PlacementScene.GridColumns);
            if (campaign.Levels.Length == 0 && campaign.FileProblem is string unread)
            {
                throw new SimulationException(unread);
            }
            if (level < 1 || level > campaign.Levels.Length)
            {
                throw new SimulationException($"The {(settings.Naval ? "naval" : "land")} campaign has levels 1 to {campaign.Levels.Length}; there is no level {level}");
            }
            game.AIMode = false;
            game.CurrentLevel = level;
            campaignLevels = campaign.Levels.Length;
            levelArmy = campaign.Levels[level - 1].TeamB;
            IReadOnlyList<string> leftOut = level - 1 < campaign.LeftOut.Length ? campaign.LeftOut[level - 1] : [];
            if (leftOut.Count > 0)
            {
                // The battle would not be the level's: a side the level fields cannot be fielded whole.
                string more = leftOut.Count > 1 ? $" (and {leftOut.Count - 1} more of its enemies)" : string.Empty;
                throw new SimulationException($"Team B cannot be fielded as level {level} gives it: {leftOut[0]}{more}{catalogue.Problems(settings.Naval)}");
            }
            if (levelArmy.Count == 0)
            {
                throw new SimulationException($"Team B cannot be fielded: level {level} of the {(settings.Naval ? "naval" : "land")} campaign has no enemies");
            }
            int troopLimit = campaign.Restrictions[level - 1].AvailableBlocks;
            if (settings.BuyArmy)
            {
                // The player's coins and rank as saved: the army is paid for as the board's Go pays for it, and saved.
                SaveData save = SaveData.Instance ?? throw new SimulationException("The progress has not been loaded; no army can be bought");
                blueOrders = CampaignPurchase.Choose(catalogue.For(settings.Naval), troopLimit, save.Coins, save.CurrentRank, out spent);
                if (blueOrders.Count == 0)
                {
                    throw new SimulationException($"No army can be bought for level {level}: no unit of the catalogues is unlocked at rank {save.CurrentRank} and affordable with {save.Coins} coins{catalogue.Problems(settings.Naval)}");
                }
                save.Coins -= spent;
                BRX_SaveLoad.SaveProgress(engine);
            }
            else if (settings.Blue.Count == 0 && settings.BlueFile is null)
            {
                blueOrders = [ArmyLayout.Suggestion(catalogue, settings.Naval, troopLimit)];
            }
        }
        List<CellProperties>? teamA = settings.BlueFile is string blueFile ? ArmyFile.Place(blueFile, catalogue, settings.Naval) : null;

        // Both sides share one width, so armies given as counts stand centred across from each other.
        int columns = PlacementScene.GridColumns;
        if (teamA is null)
        {
            columns = Math.Max(columns, ArmyLayout.Shape(ArmyLayout.Count(blueOrders, "Team A")).Columns);
        }
        if (teamB is null && levelArmy is null)
        {
            columns = Math.Max(columns, ArmyLayout.Shape(ArmyLayout.Count(redOrders, "Team B")).Columns);
        }
        teamA ??= ArmyLayout.Place(catalogue, blueOrders, settings.Naval, columns, "Team A");
        teamB ??= levelArmy is not null ? Centred(levelArmy, columns) : ArmyLayout.Place(catalogue, redOrders, settings.Naval, columns, "Team B");
        if (teamA.Count == 0)
        {
            throw new SimulationException("Team A has no units; give an army with --blue Unit:count or --blue-file F");
        }
        game.TeamA = teamA;
        game.TeamB = teamB;
        return new PreparedArmies(campaignLevels, spent);
    }

    /// <summary>A level's army, moved sideways to the middle of a field wider than the placement board.</summary>
    private static List<CellProperties> Centred(List<CellProperties> army, int columns)
    {
        int shift = Math.Max(0, (columns - PlacementScene.GridColumns) / 2);
        return army.Select(cell => new CellProperties
        {
            RowIndex = cell.RowIndex,
            ColumnIndex = cell.ColumnIndex + shift,
            ObjIcon = cell.ObjIcon,
            ObjPrice = cell.ObjPrice,
            xpAmount = cell.xpAmount,
            ObjToSpawn = cell.ObjToSpawn,
        }).ToList();
    }

    private static SimulationResult Fight(GameEngine engine, SimulationSettings settings, TextWriter? log)
    {
        int sizeA = GameManager.Instance.TeamA?.Count ?? 0;
        int sizeB = GameManager.Instance.TeamB?.Count ?? 0;
        double start = -1;
        double nextTrace = 0;
        long startSteps = 0;
        long startAllocated = 0;
        var wall = new Stopwatch();
        string outcome = SimulationResult.Undecided;
        // The units on the field after each step, for the cost of a unit-step; only read, so the battle is the same.
        long unitSteps = 0;
        void CountUnits(float _) => unitSteps += engine.Tags.Count(MatrixGrid.TeamAName) + engine.Tags.Count(MatrixGrid.TeamBName);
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
                engine.Profile.Reset();
                startSteps = engine.Time.PhysicsSteps;
                startAllocated = GC.GetTotalAllocatedBytes();
                wall.Start();
                if (settings.Stats)
                {
                    engine.PhysicsStepped += CountUnits;
                }
                engine.Log.Info($"The battle begins: {engine.Tags.Count(MatrixGrid.TeamAName)} against {engine.Tags.Count(MatrixGrid.TeamBName)} units on the field");
            }
            if (settings.TraceEvery > 0 && log is not null && engine.Time.Now >= nextTrace)
            {
                UnitTrace.Write(engine, log, engine.Time.Now - start);
                nextTrace += settings.TraceEvery;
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
            if (engine.Time.Now - start >= settings.MaxSeconds)
            {
                break;
            }
        }
        wall.Stop();
        engine.PhysicsStepped -= CountUnits;
        double seconds = engine.Time.Now - start;
        SimulationStats? stats = null;
        if (settings.Stats)
        {
            engine.Profile.Enabled = false;
            long allocated = GC.GetTotalAllocatedBytes() - startAllocated;
            using var process = Process.GetCurrentProcess();
            stats = SimulationStats.Measure(engine.Profile, seconds, wall.Elapsed.TotalSeconds, engine.Time.PhysicsSteps - startSteps, process.PeakWorkingSet64, allocated) with { UnitSteps = unitSteps };
            // With the log on, every section the engine and the game measured, for finding where the time goes.
            foreach ((string section, double spent) in engine.Profile.All())
            {
                engine.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Profile: {section} {spent:0.000} s, {engine.Profile.Bytes(section) / 1048576.0:0.0} MB allocated"));
            }
        }
        List<SurvivorCount> fieldedA = Fielded(GameManager.Instance.TeamA);
        List<SurvivorCount> fieldedB = Fielded(GameManager.Instance.TeamB);
        // The survivors as the battle ended (or was given up), before anything else happens.
        List<SurvivorCount> survivorsA = Survivors(engine, MatrixGrid.TeamAName);
        List<SurvivorCount> survivorsB = Survivors(engine, MatrixGrid.TeamBName);
        if (outcome != SimulationResult.Undecided)
        {
            // Let the mission controller pay the level's reward and save, as the player would see it.
            engine.RunFor(6, FrameSeconds);
        }
        SaveData? save = SaveData.Instance;
        return new SimulationResult(outcome, seconds, sizeA, sizeB, survivorsA, survivorsB, save?.Coins ?? 0, save?.XP ?? 0)
        {
            Rank = save?.CurrentRank ?? Rank.One,
            Seed = settings.Seed,
            FieldedA = fieldedA,
            FieldedB = fieldedB,
            Stats = stats,
            SaveProblem = BRX_SaveLoad.SaveProblem,
        };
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
        // The frames the window drew while the battle was fought (from its start to its end or the time limit), for the log.
        long firstFrame = 0;
        var fought = new Stopwatch();
        void TellFrameRate()
        {
            fought.Stop();
            long frames = engine.Time.Frame - firstFrame;
            double wall = fought.Elapsed.TotalSeconds;
            engine.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Frame rate: {frames} frames in {wall:0.00} s of the battle fought, {(wall > 0 ? frames / wall : 0):0.0} frames a second, {engine.Workers.Threads} threads"));
        }
        engine.FrameStarting += () =>
        {
            if (MatrixGrid.Instance is not MatrixGrid arena)
            {
                return;
            }
            if (start < 0)
            {
                start = engine.Time.Now;
                firstFrame = engine.Time.Frame;
                fought.Start();
            }
            if (decidedAt < 0)
            {
                seconds = engine.Time.Now - start;
                string? decided = arena.Outcome ?? (GameManager.Instance.GameStatus == GameManager.LostStatus ? MatrixGrid.DefeatText : null);
                if (decided is not null)
                {
                    outcome = decided == MatrixGrid.VictoryText ? SimulationResult.Victory : SimulationResult.Defeat;
                    decidedAt = engine.Time.UnscaledNow;
                    TellFrameRate();
                }
                else if (seconds >= settings.MaxSeconds)
                {
                    TellFrameRate();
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
        return new SimulationResult(outcome, seconds, sizeA, sizeB, Survivors(engine, MatrixGrid.TeamAName), Survivors(engine, MatrixGrid.TeamBName), save?.Coins ?? 0, save?.XP ?? 0)
        {
            Rank = save?.CurrentRank ?? Rank.One,
            Seed = settings.Seed,
            FieldedA = Fielded(GameManager.Instance.TeamA),
            FieldedB = Fielded(GameManager.Instance.TeamB),
            SaveProblem = BRX_SaveLoad.SaveProblem,
        };
    }

    private static List<SurvivorCount> Survivors(GameEngine engine, string tag) =>
        engine.Tags.View(tag)
            .GroupBy(unit => UnitName(unit.Name))
            .Select(group => new SurvivorCount(group.Key, group.Count()))
            .OrderByDescending(s => s.Count).ThenBy(s => s.Unit, StringComparer.Ordinal)
            .ToList();

    /// <summary>An army handed to the battle, counted per kind under the names its units carry on the field.</summary>
    private static List<SurvivorCount> Fielded(IEnumerable<CellProperties>? army) =>
        (army ?? [])
            .GroupBy(cell => cell.ObjToSpawn?.Name ?? "?")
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

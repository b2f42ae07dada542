namespace Battlegrid.Game;

/// <summary>
/// A whole campaign played as a player would: level after level, in one save file of a scratch
/// data folder, so the coins and experience are the ones the game's own reward code pays (the
/// survivors' bonus and the level's reward, by the time left) and the rank the one it gives. Each
/// army is bought by <see cref="CampaignPurchase"/>'s rule and paid for before the battle; a lost
/// level is fought again, up to <see cref="CampaignSettings.Retries"/> times, each try with the
/// next seed (the campaign's seed, plus 1 for the first retry, and so on).
/// </summary>
public static class CampaignRun
{
    /// <summary>Exit code of <c>simulate --campaign</c> when a level could not be passed.</summary>
    public const int NotPassedExitCode = 4;

    /// <param name="fought">Told after every battle.</param>
    public static CampaignResult Play(CampaignSettings settings, TextWriter? log = null, Action<CampaignBattle>? fought = null)
    {
        if (settings.Retries < 0)
        {
            throw new SimulationException("--retries must be 0 or more");
        }
        string folder = Path.Combine(Path.GetTempPath(), "battlegrid-simulate", "campaign-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var battles = new List<CampaignBattle>();
        int levels = 1;
        try
        {
            for (int level = 1; level <= levels; level++)
            {
                bool passed = false;
                for (int attempt = 1; attempt <= settings.Retries + 1 && !passed; attempt++)
                {
                    var battle = new SimulationSettings
                    {
                        Level = level,
                        Naval = settings.Naval,
                        BuyArmy = true,
                        Seed = unchecked(settings.Seed + attempt - 1),
                        MaxSeconds = settings.MaxSeconds,
                        Threads = settings.Threads,
                        DataDir = folder,
                        ResourceDir = settings.ResourceDir,
                    };
                    SimulationResult result = BattleSimulation.Run(battle, log);
                    if (result.SaveProblem is string unsaved)
                    {
                        throw new SimulationException($"The campaign's progress could not be saved after level {level}: {unsaved}");
                    }
                    levels = result.CampaignLevels;
                    var played = new CampaignBattle(level, attempt, battle.Seed, result.FieldedA, result.Spent, result.Outcome, result.Seconds, result.Coins, result.XP, result.Rank);
                    battles.Add(played);
                    fought?.Invoke(played);
                    passed = played.Won;
                }
                if (!passed)
                {
                    return new CampaignResult(settings, battles, levels, level);
                }
            }
            return new CampaignResult(settings, battles, levels, null);
        }
        finally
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
}

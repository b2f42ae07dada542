/*
 * Runs complete battles through BattleSimulation.Run and checks both the returned result and the
 * save file it leaves. Fight turns short army texts such as "Rifleman:40" into settings, and Save
 * reads the file back from the test's own folder. With a level number the enemy comes from that
 * level and the red list stays empty; without one, both armies are given and it is a free battle.
 */
using System.Text.Json;
using Xunit;
using static Battlegrid.Game.Tests.BattleTestTools;

namespace Battlegrid.Game.Tests.Arena;

/// <summary>Whole battles on the game's own scenes and units, fought headless to their end, and what they leave in the save file.</summary>
public sealed class WholeBattleTests : IDisposable
{
    /// <summary>
    /// The random name gives each test instance its own folder, so saves from different tests
    /// cannot mix.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "battlegrid-tests", "battles-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        GameStartup.ResetProcessState();
        try
        {
            // The folder may not exist, for example when setup was refused before anything was
            // written. The exception for a missing directory is an IOException, so the catch below
            // covers that case as well.
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// A null level means a free battle. The fixed default seed keeps a test's battle repeatable,
    /// and MaxSeconds puts a limit on one that never gets decided.
    /// </summary>
    private SimulationResult Fight(int? level, bool naval, string[] blue, string[] red, int seed = 1) =>
        BattleSimulation.Run(new SimulationSettings
        {
            Level = level,
            Naval = naval,
            Blue = blue.Select(Order).ToList(),
            Red = red.Select(Order).ToList(),
            Seed = seed,
            MaxSeconds = 600,
            DataDir = folder,
        });

    /// <summary>
    /// Parses the file anew on each call, so it must be called after the fight whose save is
    /// wanted.
    /// </summary>
    private JsonElement Save() => JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, BRX_SaveLoad.FileName))).RootElement;

    /// <summary>
    /// Land and naval campaigns keep their progress under separate names in the save, so each row
    /// names the one that must move from 1 to 2.
    /// </summary>
    [Theory]
    [InlineData(false, "Rifleman:40", "Level", 150)]
    [InlineData(true, "Patrol Boat:24", "LevelNaval", 100)]
    public void A_won_campaign_level_pays_its_reward_and_opens_the_next_level_in_the_save_file(bool naval, string army, string unlock, int reward)
    {
        SimulationResult result = Fight(1, naval, [army], []);

        Assert.Equal(SimulationResult.Victory, result.Outcome);
        Assert.Empty(result.TeamB);
        Assert.NotEmpty(result.TeamA);
        JsonElement save = Save();
        Assert.Equal(2, save.GetProperty(unlock).GetInt32());
        // The starter units are free, so the survivors' bonus adds no coins to the level's reward.
        Assert.Equal(reward, save.GetProperty("Coins").GetInt32());
        // Either value may show the gain, so the test does not depend on whether the experience
        // was turned into a rank.
        Assert.True(save.GetProperty("XP").GetInt32() > 0 || save.GetProperty("CurrentRank").GetInt32() > 0);
    }

    [Fact]
    public void A_lost_level_opens_nothing_and_pays_nothing()
    {
        // A single rifleman against level 8 is meant to lose, and the save must then still stand
        // at level 1 with no coins.
        SimulationResult result = Fight(8, false, ["Rifleman:1"], []);

        Assert.Equal(SimulationResult.Defeat, result.Outcome);
        Assert.Empty(result.TeamA);
        Assert.Equal(1, Save().GetProperty("Level").GetInt32());
        Assert.Equal(0, Save().GetProperty("Coins").GetInt32());
    }

    [Fact]
    public void A_free_battle_is_fought_to_its_end_and_opens_no_campaign_level()
    {
        SimulationResult result = Fight(null, false, ["Rifleman:12", "Sniper:4"], ["Walker:12", "Runner:6"]);

        // Which side wins is left open; the battle only has to be decided, with at least one army
        // gone.
        Assert.NotEqual(SimulationResult.Undecided, result.Outcome);
        Assert.True(result.TeamA.Count == 0 || result.TeamB.Count == 0);
        Assert.Equal(1, Save().GetProperty("Level").GetInt32());
        Assert.Equal(0, Save().GetProperty("Coins").GetInt32());
    }

    [Fact]
    public void Two_boats_that_sink_each_other_are_no_victory()
    {
        // The seed is chosen for a fight in which both boats go down. With both teams empty the
        // result must count as a defeat.
        SimulationResult result = Fight(null, true, ["Patrol Boat:1"], ["Patrol Boat:1"], seed: 3);

        Assert.Empty(result.TeamA);
        Assert.Empty(result.TeamB);
        Assert.Equal(SimulationResult.Defeat, result.Outcome);
    }

    [Fact]
    public void The_same_seed_fights_the_same_battle()
    {
        SimulationResult first = Fight(3, false, ["Rifleman:6", "Machine Gunner:4"], [], seed: 7);
        SimulationResult second = Fight(3, false, ["Rifleman:6", "Machine Gunner:4"], [], seed: 7);

        Assert.Equal(first.Outcome, second.Outcome);
        // Time and survivors are compared exactly, so any randomness not governed by the seed
        // would show up here.
        Assert.Equal(first.Seconds, second.Seconds);
        Assert.Equal(first.TeamA, second.TeamA);
        Assert.Equal(first.TeamB, second.TeamB);
    }

    /// <summary>
    /// Each row breaks one rule of the setup: an unknown level, a ship on land, a soldier at sea,
    /// and an army one above the limit of 20000.
    /// </summary>
    [Theory]
    [InlineData(99, false, "Rifleman:1", "no level 99")]
    [InlineData(1, false, "Battleship:1", "no land unit named \"Battleship\"")]
    [InlineData(1, true, "Rifleman:1", "no ship named \"Rifleman\"")]
    [InlineData(1, false, "Rifleman:20001", "more than the 20000 a side can field")]
    public void A_battle_that_cannot_be_set_up_says_why(int level, bool naval, string army, string message)
    {
        SimulationException error = Assert.Throws<SimulationException>(() => Fight(level, naval, [army], []));

        // Only part of the message is checked, so the text around it can change freely.
        Assert.Contains(message, error.Message);
    }
}

using System.Text.Json;

namespace Battlegrid.Game.Tests.Simulate;

/// <summary>
/// "simulate --campaign" on a copy of the game's data whose land campaign is a short fixture: the
/// armies bought by the rule, the coins and ranks the game's own rewards pay, a lost level fought
/// again with what is left, and the exit code when a level cannot be passed.
/// </summary>
public sealed class CampaignRunTests : IDisposable
{
    private readonly GameDataCopy data = new("campaign");

    private string Root => data.Root;

    public void Dispose() => data.Dispose();

    /// <summary>The campaign of fixture folder <paramref name="name"/> in place of the shipped land campaign.</summary>
    private void UseCampaign(string name) =>
        File.Copy(Path.Combine(AppContext.BaseDirectory, "fixtures", "Campaign", name, "LandCampaign.json"), Path.Combine(Root, "Levels", "LandCampaign.json"), overwrite: true);

    private SimulateInvocation Run(params string[] args) => SimulateInvocation.Run(["--campaign", "--resources", Root, "--max-seconds", "300", .. args]);

    private static string Row(JsonElement battle) =>
        string.Join(" | ",
            battle.GetProperty("level").GetInt32(),
            battle.GetProperty("try").GetInt32(),
            battle.GetProperty("seed").GetInt32(),
            string.Join(", ", battle.GetProperty("army").EnumerateArray().Select(a => $"{a.GetProperty("unit").GetString()} ×{a.GetProperty("count").GetInt32()}")),
            battle.GetProperty("cost").GetInt32(),
            battle.GetProperty("outcome").GetString(),
            battle.GetProperty("coins").GetInt32(),
            battle.GetProperty("xp").GetInt32(),
            battle.GetProperty("rank").GetString());

    [Fact]
    public void A_short_campaign_is_played_level_by_level_with_the_coins_and_ranks_its_rewards_pay()
    {
        UseCampaign("Short");

        SimulateInvocation run = Run("--seed", "1", "--json");

        Assert.True(run.ExitCode == 0, run.Error);
        JsonElement report = run.Json();
        // Level 1: the free starters; 150 coins and 100 experience make the player a First Lieutenant,
        // and four riflemen's 5 experience each carry over. Level 2: 150 coins over 4 places buys the
        // dearest unit within each place's share (37, then 40): a Runner, then three Machine Gunners;
        // every unit survives, so its price and experience come back with the level's 200 coins.
        // Level 3: 350 coins over 6 places, 58 a place: six Machine Gunners; one is lost.
        Assert.Equal(
            [
                "1 | 1 | 1 | Rifleman ×5 | 0 | VICTORY | 150 | 20 | Two",
                "2 | 1 | 1 | Machine Gunner ×3, Runner ×1 | 150 | VICTORY | 350 | 207 | Two",
                "3 | 1 | 1 | Machine Gunner ×6 | 240 | VICTORY | 560 | 207 | Three",
            ],
            report.GetProperty("battles").EnumerateArray().Select(Row));
        Assert.Equal((3, true, JsonValueKind.Null), (report.GetProperty("levels").GetInt32(), report.GetProperty("passed").GetBoolean(), report.GetProperty("failedLevel").ValueKind));
    }

    [Fact]
    public void The_text_report_is_a_table_of_every_battle_and_says_the_campaign_was_passed()
    {
        UseCampaign("Short");

        SimulateInvocation run = Run("--seed", "1");

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("| 2 | 1 | Machine Gunner ×3, Runner ×1 | 150 | VICTORY |", run.Output, StringComparison.Ordinal);
        Assert.EndsWith("Passed: all 3 levels won in 3 battles\n", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_lost_level_is_fought_again_with_the_next_seed_and_the_coins_left_until_the_retries_run_out()
    {
        UseCampaign("Hopeless");

        SimulateInvocation run = Run("--seed", "7", "--retries", "2", "--json");

        Assert.Equal(CampaignRun.NotPassedExitCode, run.ExitCode);
        JsonElement report = run.Json();
        // Each defeat loses the army bought for it; the next try buys with what is left, down to the free riflemen.
        // The level after the one not passed is never fought.
        Assert.Equal(
            [
                "1 | 1 | 7 | Rifleman ×5 | 0 | VICTORY | 150 | 25 | Two",
                "2 | 1 | 7 | Machine Gunner ×2 | 80 | DEFEAT | 70 | 25 | Two",
                "2 | 2 | 8 | Machine Gunner ×1, Runner ×1 | 70 | DEFEAT | 0 | 25 | Two",
                "2 | 3 | 9 | Rifleman ×2 | 0 | DEFEAT | 0 | 25 | Two",
            ],
            report.GetProperty("battles").EnumerateArray().Select(Row));
        Assert.Equal((false, 2), (report.GetProperty("passed").GetBoolean(), report.GetProperty("failedLevel").GetInt32()));
    }

    [Fact]
    public void Without_retries_the_first_defeat_ends_the_campaign_and_the_text_names_the_level()
    {
        UseCampaign("Hopeless");

        SimulateInvocation run = Run("--seed", "7", "--retries", "0");

        Assert.Equal(CampaignRun.NotPassedExitCode, run.ExitCode);
        Assert.EndsWith("Not passed: level 2 of 3 was lost once\n", run.Output, StringComparison.Ordinal);
        Assert.Equal(2, run.Output.Split('\n').Count(line => line.StartsWith("| 2 |", StringComparison.Ordinal) || line.StartsWith("| 1 |", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("--level", "2")]
    [InlineData("--blue", "Rifleman:3")]
    [InlineData("--red", "Walker:3")]
    [InlineData("--runs", "2")]
    [InlineData("--window")]
    public void Options_that_choose_an_army_or_a_battle_are_refused_with_a_campaign(params string[] extra)
    {
        SimulateInvocation run = SimulateInvocation.Run(["--campaign", .. extra]);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains($"--campaign plays every level with armies it buys; leave out {extra[0]}", run.Error, StringComparison.Ordinal);
        Assert.Empty(run.Output);
    }
}

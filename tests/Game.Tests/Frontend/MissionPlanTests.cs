/*
 * Checks the way from campaign text to payment without loading a scene. MissionPlanReader.Parse
 * turns JSON into one plan per level and reports broken entries to the log, and
 * GamePlayScene.RewardBrackets turns a plan into the time brackets that a win is paid from. The
 * tests pin down what remains of a damaged entry and that a quicker win pays more.
 */
using Xunit;

namespace Battlegrid.Game.Tests.Frontend;

public sealed class MissionPlanTests
{
    /// <summary>
    /// Reward and limit are judged apart. Coins of -5 or a missing XP value cancel the whole
    /// reward, so both become 0, while a bad limit of 0, 99999 or "soon" leaves the reward intact.
    /// A missing TimeLimit means 0 without a report, but a written 0 is reported.
    /// </summary>
    [Theory]
    [InlineData("""{"Reward": {"Coins": 150, "XP": 100}}""", 150, 100, 0, false)]
    [InlineData("""{"Reward": {"Coins": 200, "XP": 50}, "TimeLimit": 150}""", 200, 50, 150, false)]
    [InlineData("""{"Reward": {"Coins": -5, "XP": 50}}""", 0, 0, 0, true)]
    [InlineData("""{"Reward": {"Coins": 10}}""", 0, 0, 0, true)]
    [InlineData("""{"TimeLimit": 90}""", 0, 0, 90, true)]
    [InlineData("""{"Reward": {"Coins": 10, "XP": 5}, "TimeLimit": 0}""", 10, 5, 0, true)]
    [InlineData("""{"Reward": {"Coins": 10, "XP": 5}, "TimeLimit": 99999}""", 10, 5, 0, true)]
    [InlineData("""{"Reward": {"Coins": 10, "XP": 5}, "TimeLimit": "soon"}""", 10, 5, 0, true)]
    public void A_level_pays_its_reward_within_its_limit_and_a_broken_entry_is_reported(string level, int coins, int xp, int limit, bool reported)
    {
        using var context = new GameTestContext();
        MissionPlan[] plans = MissionPlanReader.Parse("Test", "{\"Levels\": [" + level + ", {\"Reward\": {\"Coins\": 1, \"XP\": 2}}]}", context.Log);

        Assert.Equal(new MissionPlan(coins, xp, limit), plans[0]);
        // A broken level leaves the next one as it is.
        Assert.Equal(new MissionPlan(1, 2, 0), plans[1]);
        // The message counts levels from 1, so the entry at index 0 is reported as level 1.
        Assert.Equal(reported, context.Log.Entries.Any(e => e.Level == Engine.LogLevel.Error && e.Text.Contains("level 1", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Text that isn't JSON, a root that isn't an object, and an object without Levels each give an
    /// empty array and an error naming the campaign, rather than an exception.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{"Stages": []}""")]
    public void An_unreadable_campaign_has_no_plans_and_says_so(string text)
    {
        using var context = new GameTestContext();

        Assert.Empty(MissionPlanReader.Parse("Broken", text, context.Log));
        Assert.Contains(context.Log.Entries, e => e.Level == Engine.LogLevel.Error && e.Text.Contains("Broken", StringComparison.Ordinal));
    }

    /// <summary>
    /// For a reward of 100 coins and 200 XP, 67 percent of the time left pays in full, 50 percent
    /// pays three quarters and 10 percent pays half. A limit of 0 pays in full.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 100, 200)]
    [InlineData(150, 100, 100, 200)]
    [InlineData(150, 67, 100, 200)]
    [InlineData(150, 50, 75, 150)]
    [InlineData(150, 10, 50, 100)]
    public void A_quicker_victory_on_a_timed_level_pays_more(int timeLimit, int percentLeft, int coins, int xp)
    {
        Reward_Data[] brackets = GamePlayScene.RewardBrackets(new MissionPlan(100, 200, timeLimit));

        // Picks the last bracket holding the percentage, bounds included, as the controller does
        // when it pays. Last throws if no bracket fits.
        Reward_Data paid = brackets.Last(b => b.MinTime <= percentLeft && percentLeft <= b.MaxTime);
        Assert.Equal([coins, xp], paid.RewardInfo.Select(r => r.RewardAmount));
        Assert.Equal([RewardTypes.Coins, RewardTypes.XP], paid.RewardInfo.Select(r => r.RewardType));
        // Every percentage from 0 to 100 falls in a bracket.
        Assert.All(Enumerable.Range(0, 101), p => Assert.Contains(brackets, b => b.MinTime <= p && p <= b.MaxTime));
    }
}

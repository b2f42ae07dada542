using System.Text.Json;

namespace Battlegrid.Game.Tests.Simulate;

/// <summary>"battlegrid simulate" from the command line: several battles, the JSON report, the measurements and the refusals.</summary>
public sealed class SimulateCommandTests
{
    private static readonly string[] SmallBattle = ["--blue", "Rifleman:5", "--red", "Walker:5", "--max-seconds", "120"];

    private static double[] Seconds(JsonElement runs) => runs.EnumerateArray().Select(r => r.GetProperty("seconds").GetDouble()).ToArray();

    [Fact]
    public void Several_runs_fight_one_battle_per_seed_and_sum_them_up()
    {
        SimulateInvocation run = SimulateInvocation.Run([.. SmallBattle, "--seed", "5", "--runs", "3", "--json"]);

        Assert.Equal(0, run.ExitCode);
        JsonElement report = run.Json();
        JsonElement runs = report.GetProperty("runs");
        Assert.Equal([5, 6, 7], runs.EnumerateArray().Select(r => r.GetProperty("seed").GetInt32()));
        string[] outcomes = runs.EnumerateArray().Select(r => r.GetProperty("outcome").GetString()!).ToArray();
        double[] seconds = Seconds(runs);

        JsonElement summary = report.GetProperty("summary");
        int wins = outcomes.Count(o => o == SimulationResult.Victory);
        Assert.Equal(3, summary.GetProperty("runs").GetInt32());
        Assert.Equal(wins, summary.GetProperty("teamAWins").GetInt32());
        Assert.Equal(wins / 3.0, summary.GetProperty("winRate").GetDouble(), 9);
        Assert.Equal(seconds.Average(), summary.GetProperty("meanSeconds").GetDouble(), 9);
        Assert.Equal(seconds.Order().ElementAt(1), summary.GetProperty("medianSeconds").GetDouble(), 9);
        foreach ((string team, string unit) in new[] { ("teamA", "Rifleman"), ("teamB", "Walker") })
        {
            JsonElement mean = Assert.Single(summary.GetProperty("meanSurvivors").GetProperty(team).EnumerateArray());
            Assert.Equal(unit, mean.GetProperty("unit").GetString());
            Assert.Equal(5, mean.GetProperty("fielded").GetInt32());
            double expected = runs.EnumerateArray().Average(r => r.GetProperty("survivors").GetProperty(team).EnumerateArray().Sum(s => s.GetProperty("count").GetInt32()));
            Assert.Equal(expected, mean.GetProperty("mean").GetDouble(), 9);
        }

        // The middle run is the battle a single run with its seed fights.
        JsonElement alone = SimulateInvocation.Run([.. SmallBattle, "--seed", "6", "--json"]).Json().GetProperty("runs")[0];
        Assert.Equal(outcomes[1], alone.GetProperty("outcome").GetString());
        Assert.Equal(seconds[1], alone.GetProperty("seconds").GetDouble());
    }

    [Fact]
    public void Several_runs_print_a_summary_table_and_a_line_per_battle_on_standard_error()
    {
        SimulateInvocation run = SimulateInvocation.Run([.. SmallBattle, "--seed", "2", "--runs", "2"]);

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("2 battles with seeds 2 to 3", run.Output);
        Assert.Contains("Win rate", run.Output);
        Assert.Contains("Median duration", run.Output);
        Assert.Contains("Rifleman", run.Output);
        Assert.Contains("battle 1 of 2 (seed 2): ", run.Error);
        Assert.Contains("battle 2 of 2 (seed 3): ", run.Error);
        Assert.DoesNotContain("battle 1 of 2", run.Output);
    }

    [Fact]
    public void One_battle_as_json_carries_settings_outcome_length_survivors_and_measurements()
    {
        SimulateInvocation run = SimulateInvocation.Run([.. SmallBattle, "--seed", "3", "--threads", "4", "--json", "--stats", "--verbose"]);

        Assert.Equal(0, run.ExitCode);
        JsonElement report = run.Json();
        JsonElement settings = report.GetProperty("settings");
        Assert.Equal(4, settings.GetProperty("threads").GetInt32());
        Assert.Equal(3, settings.GetProperty("seed").GetInt32());
        Assert.Equal("Walker", settings.GetProperty("red")[0].GetProperty("unit").GetString());

        JsonElement battle = Assert.Single(report.GetProperty("runs").EnumerateArray());
        string outcome = battle.GetProperty("outcome").GetString()!;
        Assert.Contains(outcome, new[] { SimulationResult.Victory, SimulationResult.Defeat });
        double seconds = battle.GetProperty("seconds").GetDouble();
        Assert.InRange(seconds, 1, 120);
        int survivorsA = battle.GetProperty("survivors").GetProperty("teamA").EnumerateArray().Sum(s => s.GetProperty("count").GetInt32());
        int survivorsB = battle.GetProperty("survivors").GetProperty("teamB").EnumerateArray().Sum(s => s.GetProperty("count").GetInt32());
        Assert.Equal(outcome == SimulationResult.Victory, survivorsA > 0 && survivorsB == 0);
        Assert.Equal(5, battle.GetProperty("teamASize").GetInt32());

        JsonElement stats = battle.GetProperty("stats");
        Assert.Equal(seconds, stats.GetProperty("simulatedSeconds").GetDouble());
        CheckStats(stats, seconds);
        // Every unit is on the field at the start and a side is gone at the end: the unit-steps lie strictly between.
        long steps = stats.GetProperty("physicsSteps").GetInt64();
        Assert.InRange(stats.GetProperty("unitSteps").GetInt64(), (survivorsA + survivorsB) * steps + 1, 10 * steps - 1);
        // The game's log went to standard error, so standard output is the JSON alone.
        Assert.NotEqual("", run.Error);
    }

    /// <summary>Measurements that add up: every figure present and not negative, the systems within the wall time, one physics step a frame.</summary>
    private static void CheckStats(JsonElement stats, double simulated)
    {
        double wall = stats.GetProperty("wallSeconds").GetDouble();
        Assert.True(wall > 0);
        Assert.Equal(simulated / wall, stats.GetProperty("ratio").GetDouble(), 6);
        long steps = stats.GetProperty("physicsSteps").GetInt64();
        Assert.InRange(steps, (long)(simulated * 60) - 2, (long)(simulated * 60) + 2);
        Assert.Equal(steps / wall, stats.GetProperty("stepsPerSecond").GetDouble(), 3);
        Assert.True(stats.GetProperty("peakWorkingSetBytes").GetInt64() > 0);
        Assert.True(stats.GetProperty("allocatedBytes").GetInt64() > 0);
        Dictionary<string, double> sections = stats.GetProperty("sections").EnumerateArray()
            .ToDictionary(s => s.GetProperty("name").GetString()!, s => s.GetProperty("seconds").GetDouble());
        Assert.Equal(["behaviours", "target search", "navigation", "physics", "weapons", "other"], sections.Keys);
        Assert.All(sections.Values, s => Assert.True(s >= 0));
        double systems = sections["behaviours"] + sections["target search"] + sections["navigation"] + sections["physics"] + sections["weapons"];
        Assert.True(systems > 0);
        Assert.True(systems <= wall, $"{systems} s in the systems, {wall} s of wall time");
        Assert.Equal(wall - systems, sections["other"], 6);
        foreach (JsonElement section in stats.GetProperty("sections").EnumerateArray().Concat(stats.GetProperty("profile").EnumerateArray()))
        {
            Assert.Equal(section.GetProperty("seconds").GetDouble() / wall, section.GetProperty("share").GetDouble(), 6);
        }
        // Every section of the engine's profile, the finer ones within the systems included, each once.
        List<string> names = stats.GetProperty("profile").EnumerateArray().Select(s => s.GetProperty("name").GetString()!).ToList();
        Assert.Equal(names.Distinct().Count(), names.Count);
        Dictionary<string, double> profile = stats.GetProperty("profile").EnumerateArray()
            .ToDictionary(s => s.GetProperty("name").GetString()!, s => s.GetProperty("seconds").GetDouble());
        Assert.Superset(new HashSet<string> { "physics hooks", "physics", "navigation", "frame hooks", "delayed calls", "routines", "after-frame hooks", "destruction", "target search", "weapons" }, profile.Keys.ToHashSet());
        Assert.Contains(profile.Keys, name => name.StartsWith("navigation: ", StringComparison.Ordinal));
        Assert.All(profile.Values, s => Assert.InRange(s, 0, wall));
        Assert.Equal(sections["navigation"], profile["navigation"], 9);
        Assert.Equal(sections["physics"], profile["physics"], 9);
    }

    [Fact]
    public void Measurements_print_after_the_battle_s_result()
    {
        SimulateInvocation run = SimulateInvocation.Run([.. SmallBattle, "--stats"]);

        Assert.Equal(0, run.ExitCode);
        Assert.StartsWith("Free land battle, seed 1: 5 against 5\n", run.Output);
        foreach (string line in new[] { "real time", "Physics steps: ", "Peak working set: ", "behaviours", "target search", "navigation", "physics", "weapons", "other" })
        {
            Assert.Contains(line, run.Output);
        }
    }

    [Theory]
    [InlineData(new[] { "--blue", "Foo:3", "--red", "Walker:1" }, "There is no land unit named \"Foo\"")]
    [InlineData(new[] { "--level", "99" }, "there is no level 99")]
    [InlineData(new[] { "--level", "1\n2" }, "--level \"1\\n2\" is not a level number")]
    [InlineData(new[] { "--blue", "Rifleman:x", "--red", "Walker:1" }, "must be a whole number")]
    [InlineData(new[] { "--blue", "Rifleman:20001", "--red", "Walker:1" }, "Team A: 20001 units are more than the 20000 a side can field")]
    [InlineData(new[] { "--red", "Walker:1", "--runs", "0" }, "--runs must be at least 1")]
    [InlineData(new[] { "--red", "Walker:1", "--threads", "0" }, "--threads must be at least 1")]
    [InlineData(new[] { "--red", "Walker:1", "--max-seconds", "0" }, "--max-seconds must be")]
    [InlineData(new[] { "--red", "Walker:1", "--window", "--runs", "2" }, "--window shows one battle")]
    [InlineData(new[] { "--red", "Walker:1", "--blue-file", "/nowhere/army.json" }, "\"/nowhere/army.json\": the army file cannot be read")]
    [InlineData(new[] { "--red", "Walker:1", "--blue-file", "/nowhere/ar\nmy.json" }, "\"/nowhere/ar\\nmy.json\": the army file cannot be read")]
    [InlineData(new[] { "--blue", "Rifle\nman:3", "--red", "Walker:1" }, "There is no land unit named \"Rifle\\nman\"")]
    [InlineData(new[] { "--blue", "Rifle\nman:x", "--red", "Walker:1" }, "\"Rifle\\nman:x\": the count after the colon must be a whole number")]
    [InlineData(new[] { "--blue", "Rifleman:0\n", "--red", "Walker:1" }, "\"Rifleman:0\\n\": the count after the colon must be a whole number")]
    [InlineData(new[] { "--red", "Walker:1", "--bogus" }, "--bogus")]
    [InlineData(new[] { "--level", "1", "--resources", "/nowhere/da\nta" }, "--resources: the folder \"/nowhere/da\\nta\" does not exist")]
    [InlineData(new[] { "--level", "1", "--data-dir", "/proc/no-such-folder" }, "--data-dir: the folder \"/proc/no-such-folder\" cannot be made")]
    [InlineData(new[] { "--level", "1", "--retries", "2" }, "--retries is for --campaign")]
    [InlineData(new[] { "--campaign", "--retries", "-1" }, "--retries must be 0 or more")]
    public void A_battle_that_cannot_be_fought_as_asked_exits_with_1_and_says_why_on_standard_error(string[] args, string message)
    {
        SimulateInvocation run = SimulateInvocation.Run(args);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains(message, run.Error);
        Assert.Equal("", run.Output);
        // One line, whatever the names given hold.
        Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_huge_unit_name_on_the_command_line_is_cut_in_the_message()
    {
        SimulateInvocation run = SimulateInvocation.Run("--blue", new string('R', 100_000) + ":2", "--red", "Walker:1");

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("…\" (100000 characters)", run.Error);
        Assert.InRange(run.Error.Length, 1, 2000);
    }

    [Fact]
    public void An_undecided_battle_exits_with_3_and_still_reports()
    {
        SimulateInvocation run = SimulateInvocation.Run("--blue", "Rifleman:3", "--red", "Walker:3", "--max-seconds", "1", "--json");

        Assert.Equal(3, run.ExitCode);
        JsonElement battle = run.Json().GetProperty("runs")[0];
        Assert.Equal(SimulationResult.Undecided, battle.GetProperty("outcome").GetString());
        Assert.InRange(battle.GetProperty("seconds").GetDouble(), 1, 1.1);
    }

    [Fact]
    public void A_reward_that_cannot_be_saved_is_said_on_standard_error()
    {
        string folder = Path.Combine(Path.GetTempPath(), "battlegrid-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, BRX_SaveLoad.FileName));
        try
        {
            SimulateInvocation run = SimulateInvocation.Run("--level", "1", "--data-dir", folder);

            Assert.Equal(0, run.ExitCode);
            Assert.Contains("The progress could not be saved to " + folder, run.Error, StringComparison.Ordinal);
            Assert.Contains("folder", run.Error, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Battlegrid.Game;

/// <summary>What <c>simulate --campaign</c> prints: a table of every battle and the first level not passed, as text or as one JSON object.</summary>
public static class CampaignReport
{
    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>The battles as a Markdown table (it reads in a terminal and pastes into a page), then the campaign's end.</summary>
    public static string Text(CampaignResult result)
    {
        var text = new StringBuilder();
        text.Append(Invariant($"{(result.Settings.Naval ? "Naval" : "Land")} campaign, seed {result.Settings.Seed}: {result.Levels} levels, a lost level fought up to {Times(result.Settings.Retries + 1)}\n"));
        text.Append("| Level | Try | Army bought | Cost | Result | Seconds | Coins after | XP after | Rank after |\n");
        text.Append("|---:|---:|---|---:|---|---:|---:|---:|---|\n");
        foreach (CampaignBattle battle in result.Battles)
        {
            string army = string.Join(", ", battle.Army.Select(a => $"{a.Unit} ×{a.Count}"));
            text.Append(Invariant($"| {battle.Level} | {battle.Try} | {army} | {battle.Cost} | {battle.Outcome} | {battle.Seconds:0.0} | {battle.Coins} | {battle.XP} | {battle.Rank} |\n"));
        }
        text.Append(result.FailedLevel is int failed
            ? Invariant($"Not passed: level {failed} of {result.Levels} was lost {Times(result.Battles.Count(b => b.Level == failed))}\n")
            : Invariant($"Passed: all {result.Levels} levels won in {result.Battles.Count} battles\n"));
        return text.ToString();
    }

    /// <summary>The campaign as one JSON object (camelCase): <c>settings</c>, <c>battles</c>, <c>levels</c>, <c>passed</c>, <c>failedLevel</c>.</summary>
    public static string Json(CampaignResult result)
    {
        var document = new
        {
            settings = new
            {
                result.Settings.Naval,
                result.Settings.Seed,
                result.Settings.Retries,
                result.Settings.MaxSeconds,
            },
            battles = result.Battles.Select(b => new
            {
                b.Level,
                b.Try,
                b.Seed,
                army = b.Army,
                b.Cost,
                b.Outcome,
                b.Seconds,
                b.Coins,
                b.XP,
                b.Rank,
            }),
            result.Levels,
            result.Passed,
            result.FailedLevel,
        };
        return JsonSerializer.Serialize(document, JsonOptions) + "\n";
    }

    private static string Times(int count) => count == 1 ? "once" : Invariant($"{count} times");

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}

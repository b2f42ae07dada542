/*
 * Turns a campaign's JSON text into MissionPlan records, one per entry of its "Levels" array and
 * in the same order, so a plan's index is its level's index. Read loads the text and passes it to
 * Parse, which checks the outer shape and calls PlanOf for each entry. Problems in the content are
 * logged, not thrown: an unusable file gives an empty array, a bad value only zeros in its own
 * level's plan.
 */
using System.Text.Json;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// Reads the rewards ("Reward": {"Coins", "XP"}) and time limits ("TimeLimit", seconds) of the
/// levels of a campaign file. A level whose values are missing or broken pays nothing and has no
/// time limit, with an error line naming it; the other levels keep theirs.
/// </summary>
public static class MissionPlanReader
{
    public const int LongestTimeLimit = 3600;

    public static MissionPlan[] Read(ResourceStore resources, string path)
    {
        TextDocument? file = resources.LoadText(path);
        if (file is null)
        {
            resources.Log.Error($"Campaign '{path}' could not be read; its levels pay no reward");
            return [];
        }
        return Parse(file.Path, file.Text, resources.Log);
    }

    /// <summary>Reads a campaign's text; its problems go to <paramref name="log"/>.</summary>
    public static MissionPlan[] Parse(string where, string text, EngineLog log)
    {
        try
        {
            using JsonDocument json = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (json.RootElement.ValueKind != JsonValueKind.Object || !json.RootElement.TryGetProperty("Levels", out JsonElement levels) || levels.ValueKind != JsonValueKind.Array)
            {
                log.Error($"Campaign '{where}' has no \"Levels\" list; its levels pay no reward");
                return [];
            }
            var plans = new List<MissionPlan>();
            int number = 0;
            foreach (JsonElement level in levels.EnumerateArray())
            {
                number++;
                // A broken level still adds a plan, because skipping it would shift later plans
                // onto the wrong levels. The logged number starts at 1, so plans[0] is "level 1".
                plans.Add(PlanOf(level, $"Campaign '{where}', level {number}", log));
            }
            return plans.ToArray();
        }
        catch (JsonException ex)
        {
            log.Error($"Campaign '{where}' is not readable JSON: {ex.Message}; its levels pay no reward");
            return [];
        }
    }

    private static MissionPlan PlanOf(JsonElement level, string where, EngineLog log)
    {
        int coins = 0;
        int xp = 0;
        // Both amounts must be valid or neither counts: Coins 50 with XP -1 pays 0 and 0. The kind
        // is tested first because TryGetProperty throws on an element that is not an object.
        if (level.ValueKind == JsonValueKind.Object && level.TryGetProperty("Reward", out JsonElement reward) && reward.ValueKind == JsonValueKind.Object
            && Amount(reward, "Coins") is int c && Amount(reward, "XP") is int x)
        {
            coins = c;
            xp = x;
        }
        else
        {
            log.Error($"{where}: \"Reward\" needs whole \"Coins\" and \"XP\" amounts of 0 or more; the level pays nothing");
        }
        int limit = 0;
        if (level.ValueKind == JsonValueKind.Object && level.TryGetProperty("TimeLimit", out JsonElement time))
        {
            // An absent limit is silently 0, but a written 0 is logged as an error; 3600 is
            // accepted, 3601 leaves no limit.
            if (time.ValueKind == JsonValueKind.Number && time.TryGetInt32(out int seconds) && seconds is > 0 and <= LongestTimeLimit)
            {
                limit = seconds;
            }
            else
            {
                log.Error($"{where}: \"TimeLimit\" must be a whole number of seconds from 1 to {LongestTimeLimit}; the level has no time limit");
            }
        }
        return new MissionPlan(coins, xp, limit);
    }

    /// <summary>
    /// Null stands for a missing, non-numeric, fractional, negative or int-overflowing value, which
    /// keeps a valid 0 distinct from a bad amount.
    /// </summary>
    private static int? Amount(JsonElement reward, string name) =>
        reward.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int n) && n >= 0 ? n : null;
}

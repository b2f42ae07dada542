using System.Text.Json;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>Settings of the local ad service, read from "Settings/ads.json" in the data folder.</summary>
public sealed class AdSettings
{
    public const string ResourcePath = "Settings/ads";

    public Dictionary<string, string> BannerIds { get; set; } = new();

    public Dictionary<string, string> FullScreenIds { get; set; } = new();

    public string RewardedVideoId { get; set; } = "battlegrid-rewarded-video";

    /// <summary>Seconds (unscaled) an ad takes to load.</summary>
    public float LoadDelaySeconds { get; set; } = 0.8f;

    /// <summary>Seconds before a full-screen ad can be closed.</summary>
    public float FullScreenCloseAfterSeconds { get; set; } = 3f;

    /// <summary>Length of the rewarded video.</summary>
    public float RewardedVideoSeconds { get; set; } = 5f;

    /// <summary>The reward the service reports; the game pays its own fixed amount whatever this says.</summary>
    public int RewardAmount { get; set; } = 10;

    public string RewardType { get; set; } = "coins";

    /// <summary>Every load fails (to try the game without ads).</summary>
    public bool FailLoads { get; set; }

    public string FailMessage { get; set; } = "No ad to show";

    public string BannerId(string screen) => BannerIds.TryGetValue(screen, out string? id) ? id : $"battlegrid-banner-{screen.ToLowerInvariant()}";

    public string FullScreenId(string screen) => FullScreenIds.TryGetValue(screen, out string? id) ? id : $"battlegrid-fullscreen-{screen.ToLowerInvariant()}";

    /// <summary>Reads the settings; a missing or broken file is logged and the defaults are used.</summary>
    public static AdSettings Load(ResourceStore resources)
    {
        string? file = resources.Locate(ResourcePath, [".json"]);
        if (file is null)
        {
            resources.Log.Warning($"Ad settings '{ResourcePath}.json' not found in {resources.Root}; using the defaults");
            return new AdSettings();
        }
        try
        {
            return JsonSerializer.Deserialize<AdSettings>(File.ReadAllText(file), new JsonSerializerOptions { UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow })
                ?? new AdSettings();
        }
        catch (Exception ex) when (ex is JsonException or IOException or NotSupportedException)
        {
            resources.Log.Error($"Ad settings {file} are broken ({ex.Message}); using the defaults");
            return new AdSettings();
        }
    }
}

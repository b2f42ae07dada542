namespace Battlegrid.Game;

/// <summary>Which campaign to play and how: the ground, the first seed, the retries of a lost level, where the data is read from.</summary>
public sealed record CampaignSettings
{
    public bool Naval { get; init; }
    public int Seed { get; init; } = 1;

    /// <summary>How often a lost level is fought again before the campaign stops there.</summary>
    public int Retries { get; init; } = 3;

    public double MaxSeconds { get; init; } = 900;
    public int Threads { get; init; } = 1;
    public string? ResourceDir { get; init; }
}

namespace Battlegrid.Game;

/// <summary>A played campaign: every battle in order, the campaign's number of levels, and the first level it could not pass (null when it passed them all).</summary>
public sealed record CampaignResult(CampaignSettings Settings, IReadOnlyList<CampaignBattle> Battles, int Levels, int? FailedLevel)
{
    public bool Passed => FailedLevel is null;
}

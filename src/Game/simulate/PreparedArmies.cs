namespace Battlegrid.Game;

/// <summary>What setting up a battle found out: the campaign's number of levels (0 in a free battle) and the coins a bought army cost.</summary>
internal sealed record PreparedArmies(int CampaignLevels, int Spent);

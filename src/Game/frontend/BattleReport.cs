using System.Globalization;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The battle's account on a result panel, filled when the panel shows: kills and losses of both
/// armies, the battle's time, the coins split into the level's reward and the survivors' bonus,
/// and the promotion when the rank changed. It reads the arena's count and the mission
/// controller's reward; it pays nothing itself.
/// </summary>
public sealed class BattleReport : Behaviour
{
    public const string PromotionFormat = "Promoted to {0}!";

    public UiText? PlayerKills;
    public UiText? PlayerLosses;
    public UiText? EnemyKills;
    public UiText? EnemyLosses;
    public UiText? Time;

    /// <summary>The coin lines; left out on a panel that pays nothing (a defeat).</summary>
    public UiText? LevelCoins;
    public UiText? BonusCoins;
    public UiText? TotalCoins;

    public UiText? Promotion;

    protected override void OnActivated() => Fill();

    /// <summary>Shows the decided battle's numbers; before a decision (or without an arena) the lines read "-".</summary>
    public void Fill()
    {
        MatrixGrid? arena = MatrixGrid.Instance is { IsDestroyed: false } grid ? grid : Engine.FindFirst<MatrixGrid>();
        BRX_GameController? mission = Engine.FindFirst<BRX_GameController>();
        BattleTally? tally = arena?.Tally;
        Set(PlayerKills, tally?.TeamBLost);
        Set(PlayerLosses, tally?.TeamALost);
        Set(EnemyKills, tally?.TeamALost);
        Set(EnemyLosses, tally?.TeamBLost);
        if (Time is not null)
        {
            Time.Text = tally?.Time ?? "-";
        }
        int level = mission?.LevelCoins ?? 0;
        int bonus = arena?.CoinsReward ?? 0;
        Set(LevelCoins, level);
        Set(BonusCoins, bonus);
        Set(TotalCoins, Saturating.Add(level, bonus));
        if (Promotion is not null)
        {
            Rank? before = arena?.StartRank;
            Rank? now = SaveData.Instance?.CurrentRank;
            bool promoted = before is Rank from && now is Rank to && (int)to > (int)from;
            Promotion.Text = promoted ? string.Format(CultureInfo.InvariantCulture, PromotionFormat, XPManager.NameOf(now!.Value)) : string.Empty;
            Promotion.Object.SetActive(promoted);
        }
    }

    private static void Set(UiText? text, int? value)
    {
        if (text is not null)
        {
            text.Text = value?.ToString(CultureInfo.InvariantCulture) ?? "-";
        }
    }
}

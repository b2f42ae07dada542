using System.Globalization;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>Shows the player's rank: its badge, its name and the experience bar towards the next rank.</summary>
public sealed class PlayerStatusView : Behaviour
{
    public UiText? RankName;
    public UiImage? RankBadge;
    public UiImage? XpBar;
    public UiText? XpText;

    protected override void OnAfterFrame()
    {
        XPManager? ranks = XPManager.Instance;
        if (ranks is null)
        {
            return;
        }
        if (RankName is not null)
        {
            RankName.Text = ranks.GetRankName() ?? string.Empty;
        }
        if (RankBadge is not null)
        {
            RankBadge.Sprite = ranks.GetRankBadge(ranks.PlayerRank);
        }
        int xp = SaveData.Instance?.XP ?? 0;
        int required = ranks.GetRequiredXP();
        if (XpBar is not null)
        {
            // At the top rank nothing more is needed: the bar shows full instead of dividing by zero.
            XpBar.FillAmount = required <= 0 ? 1f : Math.Clamp(xp / (float)required, 0f, 1f);
        }
        if (XpText is not null)
        {
            XpText.Text = required <= 0
                ? xp.ToString(CultureInfo.InvariantCulture) + " XP"
                : string.Create(CultureInfo.InvariantCulture, $"{xp} / {required} XP");
        }
    }
}

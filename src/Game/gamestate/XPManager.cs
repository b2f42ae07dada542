using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// Turns experience into rank: adds experience to the saved progress, climbs the rank ladder as far
/// as the experience pays for, and answers the screens' questions about ranks. One controller
/// lives for the whole run; a second copy removes itself.
/// </summary>
public sealed class XPManager : Behaviour
{
    private static readonly string[] RankNames =
    [
        "SECOND LIEUTENANT",
        "FIRST LIEUTENANT",
        "CAPTAIN",
        "MAJOR",
        "LIEUTENANT COLONEL",
        "BRIGADIER GENERAL",
        "MAJOR GENERAL",
        "LIEUTENANT GENERAL",
        "GENERAL",
        "GENERAL OF THE ARMY",
    ];

    public static XPManager? Instance;

    public Rank PlayerRank = Rank.One;
    public XPLevels[] RankLevels = [];

    private int GetXP;
    private string? rankName;
    private XPLevels? TempRank;
    private Sprite? Badge;

    static XPManager() => ProcessState.Register(ResetProcessState);

    /// <summary>Forgets the live controller, as a new process would.</summary>
    internal static void ResetProcessState() => Instance = null;

    protected override void OnCreated()
    {
        if (!FirstLiveOne.Keep(ref Instance, this))
        {
            return;
        }
        if (Object.Transform.Parent is null)
        {
            Object.KeepAcrossScenes();
        }
    }

    protected override void OnSceneStart() => CallLater(nameof(GetPlayerRank), 3f);

    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void AddXp(int Amount)
    {
        SaveData record = CurrentRecord();
        record.XP = Saturating.Add(record.XP, Amount);
        CalculateRank();
    }

    /// <summary>
    /// Raises the saved rank as far as the saved experience allows, each step paying its own
    /// requirement. It climbs from the rank in the saved record, never from the copy kept for the
    /// screens, which may not have caught up yet: so experience can never lower the rank.
    /// </summary>
    public void CalculateRank()
    {
        GetPlayerRank();
        int i = 0;
        while (true)
        {
            int k = -1;
            for (int j = i; j < RankLevels.Length; j++)
            {
                if (RankLevels[j].LevelRank == PlayerRank)
                {
                    k = j;
                    break;
                }
            }
            if (k < 0)
            {
                return;
            }
            Log.Info("XP configured");
            if (k == RankLevels.Length - 1)
            {
                return;
            }
            SaveData record = CurrentRecord();
            int required = RankLevels[k + 1].RequiredXP;
            if (record.XP >= required)
            {
                record.XP = Saturating.Add(record.XP, -required);
                record.CurrentRank = RankLevels[k + 1].LevelRank;
            }
            BRX_SaveLoad.SaveProgress(Engine);
            GetPlayerRank();
            i = k + 1;
        }
    }

    public void GetPlayerRank() => PlayerRank = CurrentRecord().CurrentRank;

    /// <summary>Experience needed for the rank after the player's; at the top rank, the answer given last time.</summary>
    public int GetRequiredXP()
    {
        for (int i = 0; i < RankLevels.Length - 1; i++)
        {
            if (RankLevels[i].LevelRank == PlayerRank)
            {
                GetXP = RankLevels[i + 1].RequiredXP;
            }
        }
        return GetXP;
    }

    public string? GetRankName()
    {
        int index = (int)PlayerRank;
        if (index >= 0 && index < RankNames.Length)
        {
            rankName = RankNames[index];
        }
        return rankName;
    }

    public Sprite? GetRankBadge(Rank GetRank)
    {
        foreach (XPLevels entry in RankLevels)
        {
            if (entry.LevelRank == GetRank)
            {
                Badge = entry.RankIcon;
            }
        }
        return Badge;
    }

    public XPLevels? GetPlayerRankUI()
    {
        foreach (XPLevels entry in RankLevels)
        {
            if (entry.LevelRank == PlayerRank)
            {
                TempRank = entry;
            }
        }
        return TempRank;
    }

    /// <summary>The display name of any rank.</summary>
    public static string NameOf(Rank rank) => (int)rank >= 0 && (int)rank < RankNames.Length ? RankNames[(int)rank] : rank.ToString();

    private SaveData CurrentRecord()
    {
        if (SaveData.Instance is null)
        {
            Log.Error("No progress record is current; starting a new one");
            SaveData.Instance = new SaveData();
        }
        return SaveData.Instance;
    }
}

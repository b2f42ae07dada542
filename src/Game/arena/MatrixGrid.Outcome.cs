using System.Collections;
using System.Globalization;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>The arena's tracking of losses, the strength bars, the result of the battle and its bonus.</summary>
public sealed partial class MatrixGrid
{
    public const string VictoryText = "VICTORY";
    public const string DefeatText = "DEFEAT";

    /// <summary>The result of a match between two players.</summary>
    public enum GameStatus
    {
        MasterWin = 0,
        LocalWin = 1,
        Undecisive = 2,
    }

    public UiPanel? StatusPanel;
    public UiPanel? SinglePlayerPanel;
    public UiText? SinglePlayerText;
    public UiText? BonusCoins;
    public UiText? BonusXP;
    public GameStatus ResultStatus = GameStatus.Undecisive;
    public SceneObject[] otherplayerA = [];
    public SceneObject[] otherplayerB = [];
    public bool check1 = true;
    public bool check2 = true;
    public int totalotherplayerA = 1;
    public int totalotherplayerB = 1;
    public int CoinsReward;
    public int XPReward;

    /// <summary>The headline of the battle once it is decided ("VICTORY" or "DEFEAT"), null while it runs.</summary>
    public string? Outcome { get; private set; }

    /// <summary>The battle's count once it is decided: both armies' losses and its length; null while it runs.</summary>
    public BattleTally? Tally { get; private set; }

    /// <summary>The player's rank when the battle began, to tell a promotion on the result panel; null before it began.</summary>
    public Rank? StartRank { get; private set; }

    private double startedAt;
    private double lastDeathAt = double.NaN;

    protected override void OnFrame()
    {
        TeamAHealth = (float)Engine.Tags.Count(TeamAName) / totalotherplayerA;
        TeamBHealth = (float)Engine.Tags.Count(TeamBName) / totalotherplayerB;
    }

    /// <summary>A unit of team <paramref name="tag"/> that stood on cell (row, column) has died.</summary>
    public void RemoveElement(int row, int column, string tag)
    {
        if (Outcome is null)
        {
            lastDeathAt = Engine.Time.Now;
        }
        TakeTagSnapshot();
        if (tag == TeamAName)
        {
            RemoveFirst(TeamA, row, column);
            if (!HoldsOnlineArmies)
            {
                Player1HealthUpdateFunction();
            }
        }
        else if (tag == TeamBName)
        {
            RemoveFirst(TeamB, row, column);
            if (!HoldsOnlineArmies)
            {
                Player2HealthUpdadeFunction();
            }
        }
        TakeTagSnapshot();
        if (otherplayerA.Length == 0)
        {
            TeamAHealth = 0f;
        }
        if (otherplayerB.Length == 0)
        {
            TeamBHealth = 0f;
        }
        BattleStatus(tag);
    }

    /// <summary>Starts the end-of-battle check for that team.</summary>
    public void BattleStatus(string tag) => StartRoutine(IsOnlineBattle ? CheckBattleMultiplayer() : CheckBattle(tag));

    public void Player1HealthUpdateFunction() => SetFill(Player1HealthImage, Share(TeamA.Count, TeamATotalSize));

    public void Player2HealthUpdadeFunction() => SetFill(Player2HealthImage, Share(TeamB.Count, TeamBTotalSize));

    /// <summary>Pays the price and the experience of every surviving unit of the player's army.</summary>
    public void CalculateBonusReward()
    {
        foreach (CellProperties entry in TeamA)
        {
            CoinsReward = Saturating.Add(CoinsReward, entry.ObjPrice);
            XPReward = Saturating.Add(XPReward, entry.xpAmount);
        }
        if (BonusCoins is not null)
        {
            BonusCoins.Text = CoinsReward.ToString(CultureInfo.InvariantCulture);
        }
        if (BonusXP is not null)
        {
            BonusXP.Text = XPReward.ToString(CultureInfo.InvariantCulture);
        }
        if (SaveData.Instance is SaveData save)
        {
            save.Coins = Saturating.Add(save.Coins, CoinsReward);
        }
        else
        {
            Log.Error("No saved progress is loaded; the victory bonus coins were not paid");
        }
        if (XPManager.Instance is XPManager ranks)
        {
            ranks.AddXp(XPReward);
        }
        else if (SaveData.Instance is SaveData record)
        {
            Log.Warning("No rank controller in the scene; the victory bonus experience is added without a rank check");
            record.XP = Saturating.Add(record.XP, XPReward);
        }
    }

    /// <summary>One second after a death report: is that team's army gone?</summary>
    public IEnumerator CheckBattle(string tag)
    {
        yield return Wait.ForSeconds(1f);
        // Decided once; and a mission already lost (its clock ran out) is not won afterwards.
        if (Outcome is not null || GameManager.Instance.GameStatus == GameManager.LostStatus)
        {
            yield break;
        }
        Decide(tag);
    }

    /// <summary>
    /// The result once a team's army may be gone. An enemy army gone while the player's still
    /// stands is a victory; the player's army gone is a defeat, also when the enemy's went with it:
    /// with no army left on either side nobody has won, so nothing is paid or unlocked.
    /// </summary>
    private void Decide(string tag)
    {
        bool playerGone = TeamA.Count == 0;
        bool enemyGone = TeamB.Count == 0;
        if ((tag == TeamAName && playerGone) || (tag == TeamBName && enemyGone && playerGone))
        {
            if (enemyGone)
            {
                Log.Info("No army is left on either side; the battle is not won");
            }
            Lose();
        }
        else if (tag == TeamBName && enemyGone)
        {
            ShowOutcome(VictoryText);
            // Both armies of a free battle cost nothing, so their survivors earn nothing either.
            if (!GameManager.Instance.AIMode)
            {
                CalculateBonusReward();
            }
            StartRoutine(EndSinglePlayer());
        }
    }

    private void Lose()
    {
        ShowOutcome(DefeatText);
        StartRoutine(LooseSinglePlayer());
    }

    /// <summary>
    /// A battle that starts with a side empty. No player's army is a defeat. No enemy is a victory
    /// in free mode (which pays nothing); in a campaign it means the level's army could not be read,
    /// and a level that was never fought is not won: nothing is paid or unlocked.
    /// </summary>
    private void DecideEmptySide()
    {
        if (TeamA.Count == 0)
        {
            Log.Warning("Team A has no units; the battle is lost before it starts");
            Decide(TeamAName);
        }
        else if (GameManager.Instance.AIMode)
        {
            Log.Warning("Team B has no units; Team A wins the free battle at once");
            Decide(TeamBName);
        }
        else
        {
            Log.Error($"Level {GameManager.Instance.CurrentLevel} has no enemy army on the field; a level that was not fought is not won");
            Lose();
        }
    }

    public IEnumerator EndSinglePlayer()
    {
        yield return Wait.ForSeconds(1.5f);
        if (GameManager.Instance.Objectives != 0)
        {
            GameManager.Instance.TaskComplete(Engine);
        }
    }

    public IEnumerator LooseSinglePlayer()
    {
        yield return Wait.ForSeconds(1.5f);
        if (GameManager.Instance.GameStatus != GameManager.LostStatus)
        {
            GameManager.Instance.GameLoose(Engine, 0);
        }
    }

    /// <summary>The start of the battle's count: its clock and the rank the player fights with.</summary>
    private void StartBattleTally()
    {
        startedAt = Engine.Time.Now;
        lastDeathAt = double.NaN;
        StartRank = SaveData.Instance?.CurrentRank;
    }

    private void ShowOutcome(string headline)
    {
        Outcome = headline;
        // The battle lasted until the death that decided it (the check runs a second later).
        double end = double.IsNaN(lastDeathAt) ? Engine.Time.Now : lastDeathAt;
        Tally = new BattleTally((int)TeamATotalSize, (int)TeamATotalSize - TeamA.Count, (int)TeamBTotalSize, (int)TeamBTotalSize - TeamB.Count, (float)Math.Max(0.0, end - startedAt));
        Log.Info($"Battle over: {headline}");
        // The battle has its result: the level's clock stops, so the time running out while the
        // result is handed over (1.5 s later) cannot give the same battle a second, opposite one.
        if (Engine.FindWithTag(GameManager.MissionControllerTag) is not null)
        {
            GameManager.Instance.PauseTimer(Engine);
        }
        StatusPanel?.Object.SetActive(true);
        SinglePlayerPanel?.Object.SetActive(true);
        if (SinglePlayerText is not null)
        {
            SinglePlayerText.Text = headline;
        }
    }

    private void TakeTagSnapshot()
    {
        otherplayerA = Engine.Tags.All(TeamAName);
        if (otherplayerA.Length > 0 && check1)
        {
            totalotherplayerA = otherplayerA.Length;
            check1 = false;
        }
        TeamAHealth = (float)otherplayerA.Length / totalotherplayerA;
        otherplayerB = Engine.Tags.All(TeamBName);
        if (otherplayerB.Length > 0 && check2)
        {
            totalotherplayerB = otherplayerB.Length;
            check2 = false;
        }
        TeamBHealth = (float)otherplayerB.Length / totalotherplayerB;
    }

    private static void RemoveFirst(List<CellProperties> list, int row, int column)
    {
        int at = list.FindIndex(entry => entry.RowIndex == row && entry.ColumnIndex == column);
        if (at >= 0)
        {
            list.RemoveAt(at);
        }
    }

    /// <summary>Survivors as a share of the army; an army of no units shows an empty bar.</summary>
    private static float Share(int alive, float total) => total > 0f ? alive / total : 0f;
}

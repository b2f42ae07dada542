/*
 * Drives a level from scene start to result. OnSceneStart resets the run, places the characters,
 * keeps one level's objects and starts the clock. After that GameTimer reports a time-out to
 * GameManager, and OnLevelCheck reads GameManager's objective count and status to move on or to
 * end the level. An ending sets a flag and starts the OnLevelStatus routine, which shows the
 * panel, freezes the scene and counts the ad. The level number is 1-based throughout, and the
 * objective count is held by GameManager, with ObjectivesLeft as a copy taken at each check.
 */
using System.Collections;
using System.Globalization;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// Runs one mission level of a play scene: keeps the current level's objects, places the
/// playable characters and items, leads through the objectives, counts the level time down when
/// the level is timed, and decides the end. A win unlocks the next level, pays the rewards of the
/// time left and shows the complete (or final) panel; a loss shows the failed panel. Found by the
/// tag "GameController"; the mission reports of <see cref="GameManager"/> arrive as messages.
/// </summary>
public sealed class BRX_GameController : Behaviour
{
    public const string DefaultAppId = "battlegrid-app";
    public const string DefaultBannerId = "battlegrid-banner-gameplay";
    public const string DefaultFullScreenAdId = "battlegrid-fullscreen-gameplay";
    public const int DefaultPlayableLevels = 6;
    public const string SfxControllerName = "SFXController";
    public const string FxSourceName = "FX_AudioSource";
    public const int FxSourcePriority = 128;
    /// <summary>
    /// Seconds between showing the result panel and setting the time scale to 0.
    /// </summary>
    public const float ResultFreezeDelay = 2f;
    public const int CountDownSeconds = 15;

    public string appID;
    public string bannerID;
    public string fullScreenAdID;
    public BannerView? bannerView;
    public FullScreenAd? fullScreenAd;

    public Scenes PreviousScene = Scenes.MainMenu;
    public Scenes NextScene = Scenes.PlayerSelection;
    public Player_Attributes[] Players = [];
    public Game_Dialogues Game_Elements = new();
    public SFX_Objects SFX_Elements = new();
    public UiText? CoinsReward;
    public UiText? XPReward;
    /// <summary>The winning card's line after a free battle, which opens no campaign level.</summary>
    public const string FreeBattleWon = "Free battle won.";

    public UiImage? RankIcon;
    public UiImage? RankFill;
    public UiText? RankName;
    public int PlayableLevels;
    public Level_Data[] Levels = [];
    public bool ReasonBased;
    public GameOver[] States = [];
    public float GameWinDelay;
    public float GameLooseDelay;
    public int SequenceID;
    public SceneObject? MoreLevels;
    public SceneObject? NextButtonObject;
    public SceneObject? MenuButtonObject;
    public SceneObject? MenuButton1Object;
    public SceneObject? PlayerMain;
    public SceneObject? AudioSource_Parent;
    public SceneObject? FX_AudioSource;
    public int minutes;
    public int seconds;
    public string time = string.Empty;
    /// <summary>
    /// Numbered from 1, so its data sits at Levels[currentLevel - 1]. It is copied from GameManager
    /// at scene start and stays the same while the level runs.
    /// </summary>
    public int currentLevel;
    /// <summary>
    /// Changes meaning during start-up: OnSceneStart stores a number counted from 1, and
    /// SwitchPlayer replaces it with an index into Players counted from 0. A choice of 2 becomes
    /// index 1.
    /// </summary>
    public int currentPlayer;
    /// <summary>
    /// How many objectives have been announced, which is one more than the index of the objective
    /// now active. ShowInstruction raises it.
    /// </summary>
    public int FinishCount;
    public bool isTimerEnabled;
    public int Rewardamount;
    public bool TimerPaused;
    public int StartLevel;
    public int StartPlayer;
    public int ObjectivesLeft;
    public float LevelTime;
    /// <summary>
    /// Keeps the last amount found between calls of CalculateRewardAmount, which returns it again
    /// when no bracket matches.
    /// </summary>
    public int reward;
    /// <summary>
    /// Percentage of the level time left at the last reward calculation, before it is cut to a
    /// whole number.
    /// </summary>
    public float TimePerct;

    /// <summary>Stands in for a level that the scene does not define, so the controller goes on with nothing to do.</summary>
    private readonly Level_Data missingLevel = new();

    /// <summary>The level is won or lost; later reports leave the result as it is.</summary>
    private bool decided;

    public BRX_GameController()
    {
        appID = DefaultAppId;
        bannerID = DefaultBannerId;
        fullScreenAdID = DefaultFullScreenAdId;
        PlayableLevels = DefaultPlayableLevels;
        StartLevel = 1;
        StartPlayer = 1;
    }

    /// <summary>Level and online battle ends since the last full-screen ad; the one count the whole game shares.</summary>
    public static int AdsCounter
    {
        get => AdSchedule.AdsCounter;
        set => AdSchedule.AdsCounter = value;
    }

    private static GameManager Game => GameManager.Instance;

    /// <summary>
    /// Reads the status held by GameManager on each use, so it follows changes made elsewhere. A
    /// null status, as set at scene start, counts as not lost.
    /// </summary>
    private static bool Lost => string.Equals(Game.GameStatus, GameManager.LostStatus, StringComparison.Ordinal);

    /// <summary>The data of the level being played.</summary>
    public Level_Data CurrentLevelData =>
        currentLevel >= 1 && currentLevel <= Levels.Length && Levels[currentLevel - 1] is Level_Data level ? level : missingLevel;

    private bool HasObjectives => CurrentLevelData.Objectives.Length > 0;

    protected override void OnSceneStart()
    {
        // Must come first: a lost status left from an earlier battle would make Lost true, which
        // stops the clock from counting and makes OnLevelCheck take the lost path.
        Game.GameStatus = null;
        // A finished or paused level leaves the time scale at 0, and a pause also mutes the audio.
        // RetryLevel, NextLevel and MainMenu load scenes without undoing this, so the new level
        // does it here.
        Engine.Time.TimeScale = 1f;
        Engine.Audio.Paused = false;
        currentLevel = StartLevel = Game.CurrentLevel;
        currentPlayer = StartPlayer = Game.CurrentPlayer;
        if (currentLevel < 1 || currentLevel > Levels.Length || Levels[currentLevel - 1] is null)
        {
            Log.Error("Level->" + currentLevel.ToString(CultureInfo.InvariantCulture) + " has not been defined in the inspector !");
        }
        isTimerEnabled = CurrentLevelData.isTimeBased;
        Game_Elements.Timer?.SetActive(isTimerEnabled);
        if (!Game.Initialized)
        {
            GameStartup.InitializeGame(Engine);
        }
        // The order matters. InitializeLevel switches every character off, so it has to precede
        // SpawnPlayers, which switches one on. ActivateLevel then sets the objective count and
        // LevelTime, which the first clock tick needs.
        InitializeLevel();
        CreateEffectSource();
        SpawnPlayers();
        ActivateLevel();
        if (HasObjectives)
        {
            ActivateFinishPoint();
        }
        if (isTimerEnabled)
        {
            // With no initial delay the first tick already takes a second off: a level of 1:30
            // starts at 90, drops to 89 and first shows 01:29.
            CallRepeating(nameof(GameTimer), 0f, 1f);
        }
        RequestBanner();
        ShowBanner();
        RequestFullScreenAd();
    }

    private void CreateEffectSource()
    {
        AudioSource_Parent = Engine.FindByName(SfxControllerName);
        Transform? parent = AudioSource_Parent?.Transform;
        if (parent is null)
        {
            // The level can run without the sound controller object: the effect source is then
            // created under this controller, at its position.
            Log.Warning("No " + SfxControllerName + " object in the scene; the level sounds play from the controller");
            parent = Transform;
        }
        SceneObject source = Engine.CreateObject(FxSourceName, parent.Position, parent.Rotation, parent);
        source.AddComponent<AudioSource>();
        // The engine's sources have no priority to set: every level sound plays.
        FX_AudioSource = Engine.FindByName(FxSourceName) ?? source;
    }

    public void InitializeLevel()
    {
        Engine.Time.TimeScale = 1f;
        Game_Dialogues ui = Game_Elements;
        // Panels left visible in the scene are hidden here, so that the result and pause panels
        // appear when something switches them on. Unassigned panels are skipped.
        foreach (SceneObject? panel in new[] { ui.LevelComplete, ui.FinalComplete, ui.LevelFailed, ui.GameExit, ui.LoadingScreen, ui.PauseMenu, ui.HelpScreen })
        {
            panel?.SetActive(false);
        }
        if (Players.Length == 0)
        {
            Log.Error("No Players have been assigned in the inspector !");
        }
        else
        {
            foreach (Player_Attributes player in Players)
            {
                player.PlayerObject?.SetActive(false);
                SetControls(player, false);
            }
        }
        Level_Data level = CurrentLevelData;
        if (level.Objectives.Length > 0)
        {
            for (int i = 0; i < level.Objectives.Length; i++)
            {
                Objectives_Info objective = level.Objectives[i];
                // All finish points start switched off; ActivateFinishPoint later lights them one
                // at a time, in array order.
                objective.FinishPoint?.SetActive(false);
                if (string.IsNullOrEmpty(objective.Instruction))
                {
                    Log.Warning("Please write insctruction for Level->" + Game.CurrentLevel.ToString(CultureInfo.InvariantCulture)
                        + " Objective->" + (i + 1).ToString(CultureInfo.InvariantCulture) + " in the inspector !");
                }
            }
        }
        else
        {
            Log.Error("No Objectives have been defined in the inspector !");
        }
        foreach (ItemSpawner item in level.Items)
        {
            if (item.Item is not null && item.SpawnPoint is not null)
            {
                // Items are moved rather than created, so an entry needs both an existing object
                // and a spawn point; an incomplete one is passed over without a message.
                item.Item.Transform.SetPositionAndRotation(item.SpawnPoint.Position, item.SpawnPoint.Rotation);
            }
        }
        if (level.GiveReward && level.RewardLevels.Length == 0)
        {
            Log.Error("No Rewards have been defined in the inspector !");
        }
    }

    public void SpawnPlayers()
    {
        int n = Players.Length;
        if (n == 0)
        {
            return;
        }
        // Here currentPlayer is still the number counted from 1, so with three players the values
        // 1 to 3 pass. Anything else ends the method before any character, primary or secondary,
        // is placed.
        if (currentPlayer - 1 >= n || currentPlayer < 1)
        {
            Log.Error("Player->" + currentPlayer.ToString(CultureInfo.InvariantCulture) + " has not been assigned in the inspector !");
            return;
        }
        Level_Data level = CurrentLevelData;
        int primary = level.PrimaryPlayer.PlayerIndex;
        // PlayerIndex counts from 0, unlike currentPlayer. A bad primary index is logged, yet the
        // secondary characters below are still placed.
        if (primary < 0 || primary >= n)
        {
            Log.Error("Player at Index->" + primary.ToString(CultureInfo.InvariantCulture) + " has not been assigned in the inspector !");
        }
        else
        {
            // A level launched from a menu puts the character chosen in the player selection in the primary place.
            int placed = Game.SessionStatus == 1 ? currentPlayer - 1 : primary;
            MoveTo(Players[placed].PlayerObject, level.PrimaryPlayer.SpawnPoint);
            // This overwrites currentPlayer with the index, so the chosen number has to be read
            // before this call.
            SwitchPlayer(placed, true);
        }
        if (!level.EnableSecondarySpawns)
        {
            return;
        }
        if (level.SecondaryPlayers.Length == 0)
        {
            Log.Warning("You have not specified any secondary players for Level->" + currentLevel.ToString(CultureInfo.InvariantCulture));
            return;
        }
        foreach (PlayerSpawn spawn in level.SecondaryPlayers)
        {
            int s = spawn.PlayerIndex;
            string index = s.ToString(CultureInfo.InvariantCulture);
            if (s == primary)
            {
                Log.Error("Secondary player at Index->" + index + " already specified as primary !");
            }
            else if (s < 0 || s >= n)
            {
                Log.Error("Player at Index->" + index + " has not been assigned in the inspector !");
            }
            else
            {
                // Secondary characters are moved but not switched on. InitializeLevel left them
                // inactive, and SwitchPlayer activates one when it is selected.
                MoveTo(Players[s].PlayerObject, spawn.SpawnPoint);
            }
        }
    }

    private static void MoveTo(SceneObject? obj, Transform? point)
    {
        if (obj is not null && point is not null)
        {
            obj.Transform.SetPositionAndRotation(point.Position, point.Rotation);
        }
    }

    private static void SetControls(Player_Attributes player, bool on)
    {
        // The three settings change together, so controls that are off are invisible, do not
        // respond and let input through to whatever lies beneath them. A character without a
        // control group is skipped.
        if (player.PlayerControls is UiControlGroup group)
        {
            group.Alpha = on ? 1f : 0f;
            group.Interactable = on;
            group.BlocksInput = on;
        }
    }

    /// <summary>Makes another character the active one: its object and its controls on, the others' controls off.</summary>
    public void SwitchPlayer(int PlayerIndex, bool isActive)
    {
        int n = Players.Length;
        if (PlayerIndex > n - 1 || PlayerIndex < 0)
        {
            Log.Error("Player at index-> " + PlayerIndex.ToString(CultureInfo.InvariantCulture) + " does not exist !");
            return;
        }
        // The previous character's object goes off only when isActive is true. With false it stays
        // in the scene and just loses its controls, while the new character is switched on either
        // way. The destroyed check is needed because PlayerMain can outlive its scene object.
        if (PlayerMain is not null && !PlayerMain.IsDestroyed && isActive)
        {
            PlayerMain.SetActive(false);
        }
        currentPlayer = PlayerIndex;
        for (int i = 0; i < n; i++)
        {
            Player_Attributes player = Players[i];
            if (i == currentPlayer)
            {
                player.PlayerObject?.SetActive(true);
                SetControls(player, true);
            }
            else
            {
                SetControls(player, false);
            }
        }
        PlayerMain = Players[currentPlayer].PlayerObject;
        PlayerMain?.SetActive(true);
    }

    /// <summary>The countdown's pause switch, set through <see cref="GameManager.PauseTimer"/> and <see cref="GameManager.ResumeTimer"/>.</summary>
    public void SetTimerPaused(bool paused) => TimerPaused = paused;

    public void ActivateLevel()
    {
        for (int i = 1; i <= Levels.Length; i++)
        {
            Level_Data? level = Levels[i - 1];
            if (level is null)
            {
                // Empty slots are allowed in Levels; skipping them keeps the numbering of the
                // levels after them.
                continue;
            }
            if (i == currentLevel)
            {
                level.LevelObject?.SetActive(true);
            }
            else
            {
                // The objects of the other levels are destroyed, not hidden, so they cannot be
                // brought back without reloading the scene. The spawn point is destroyed
                // separately, which covers one lying outside its LevelObject. SpawnPlayers has
                // read the current level's spawn points by now.
                level.PrimaryPlayer.SpawnPoint?.Object.Destroy();
                level.LevelObject?.Destroy();
            }
        }
        Level_Data current = CurrentLevelData;
        // Both counts start at the number of objectives. OnLevelCheck later judges the level by
        // GameManager's count, where exactly 0 means that all are done.
        Game.Objectives = ObjectivesLeft = current.Objectives.Length;
        // Seconds on the clock: 2 minutes and 30 seconds give 150. It is set for untimed levels as
        // well, where no tick lowers it.
        LevelTime = current.Minutes * 60 + current.Seconds;
    }

    /// <summary>
    /// Moves the active finish point one step along, using FinishCount as the position. With three
    /// objectives, the call at 0 lights point 0, at 1 it swaps point 0 for 1, at 2 it swaps 1 for
    /// 2, and at 3 it switches point 2 off. ShowInstruction raises the count in the first three
    /// cases; in the last it stays at 3.
    /// </summary>
    public void ActivateFinishPoint()
    {
        Objectives_Info[] objectives = CurrentLevelData.Objectives;
        int f = FinishCount;
        if (f == 0)
        {
            if (objectives.Length > 0)
            {
                objectives[0].FinishPoint?.SetActive(true);
                ShowInstruction();
            }
        }
        else if (f >= objectives.Length)
        {
            // True when the count equals the number of objectives. A larger value in the public
            // field would otherwise index past the end of the array.
            if (f - 1 < objectives.Length)
            {
                objectives[f - 1].FinishPoint?.SetActive(false);
            }
        }
        else
        {
            objectives[f - 1].FinishPoint?.SetActive(false);
            objectives[f].FinishPoint?.SetActive(true);
            ShowInstruction();
        }
    }

    public void ShowInstruction()
    {
        Objectives_Info[] objectives = CurrentLevelData.Objectives;
        if (FinishCount < objectives.Length && Game_Elements.InstructionText is UiText text)
        {
            text.Text = objectives[FinishCount].Instruction;
        }
        // The count rises even when there is no text to fill, because ActivateFinishPoint depends
        // on it to advance. Calling this method on its own would therefore skip an objective.
        FinishCount++;
    }

    /// <summary>One second of the level clock; runs every second while the level is timed.</summary>
    public void GameTimer()
    {
        if (TimerPaused)
        {
            return;
        }
        // The clock holds still once the level is lost or no objectives remain, so LevelTime keeps
        // the value that the reward calculation uses.
        if (LevelTime >= 0f && !Lost && Game.Objectives >= 1)
        {
            LevelTime -= 1f;
        }
        int whole = (int)LevelTime;
        // Splits the whole seconds for display: 89 gives 1 and 29, shown as 01:29. The invariant
        // culture keeps the digits the same on every system.
        minutes = whole / 60;
        seconds = whole % 60;
        time = minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", CultureInfo.InvariantCulture);
        UiText? timerText = Game_Elements.Timer_txt;
        if (timerText is not null)
        {
            timerText.Text = time;
        }
        SceneObject? countDown = SFX_Elements.CountDown;
        // The warning covers the last 15 seconds, from 15 down to 1; 0 belongs to the branch
        // below. The text turns red here and is not set back by this method.
        if (LevelTime > 0f && LevelTime <= CountDownSeconds)
        {
            if (timerText is not null)
            {
                timerText.Color = GameLook.Red;
            }
            countDown?.SetActive(true);
            // Objectives finished inside the warning window silence the countdown, although the
            // branch has just switched it on.
            if (Game.Objectives <= 0)
            {
                countDown?.SetActive(false);
            }
        }
        else if (LevelTime == 0f && !Lost && Game.Objectives > 0)
        {
            countDown?.SetActive(false);
            Game.GameLoose(Engine, 0);
        }
    }

    /// <summary>Decides how the level stands after a report: next objective, lost, won, or nothing yet.</summary>
    public void OnLevelCheck(int reasonIndex)
    {
        if (decided)
        {
            // A level has one result: the first one reported holds (a win just before the clock ran out stays a win).
            Log.Warning("Level->" + currentLevel.ToString(CultureInfo.InvariantCulture) + " has already ended; a later report is ignored");
            return;
        }
        ObjectivesLeft = Game.Objectives;
        if (Game.Objectives >= 1 && !Lost)
        {
            if (HasObjectives)
            {
                ActivateFinishPoint();
            }
            else
            {
                Log.Warning("No Objectives have been defined in the inspector !");
            }
            return;
        }
        if (Game.Objectives != 0)
        {
            // The case of one or more objectives without a loss has returned above, so reaching
            // this return means a negative count, which changes nothing.
            if (!Lost)
            {
                return;
            }
            DisableAudio();
            if (ReasonBased)
            {
                SetGameOverReason(reasonIndex);
            }
            PlayEffect(SFX_Elements.LevelFailedSFX);
            // Set before the routine starts, so that a further report arriving during its delays
            // cannot start a second ending.
            decided = true;
            StartRoutine(OnLevelStatus());
            return;
        }
        if (HasObjectives)
        {
            // By now the count has normally reached the number of objectives, so this call
            // switches the last finish point off.
            ActivateFinishPoint();
        }
        else
        {
            Log.Warning("No Objectives have been defined in the inspector !");
        }
        if (CurrentLevelData.GiveReward)
        {
            // Paid before OnLevelStatus starts, while LevelTime still holds the time left at the
            // win.
            GiveRewards();
        }
        DisableAudio();
        PlayEffect(SFX_Elements.LevelCompleteSFX);
        decided = true;
        StartRoutine(OnLevelStatus());
    }

    /// <summary>Switches the music loops off.</summary>
    public void DisableAudio()
    {
        foreach (SceneObject? loop in SFX_Elements.BGMusicLoops)
        {
            loop?.SetActive(false);
        }
    }

    private void PlayEffect(AudioClip? clip)
    {
        // The effect source lives under another scene object and may have been destroyed with it,
        // so it is checked at each use. A missing source or clip means silence, not an error.
        AudioSource? source = FX_AudioSource is { IsDestroyed: false } fx ? fx.GetComponent<AudioSource>() : null;
        if (clip is not null && source is not null)
        {
            source.PlayOneShot(clip);
        }
    }

    public void SetGameOverReason(int i)
    {
        // The index comes from whoever reported the loss, so it is checked against States. One
        // outside the array is logged and leaves the reason display untouched.
        if (States.Length > 0 && i >= 0 && i < States.Length)
        {
            GameOver state = States[i];
            Game_Elements.ReasonObject?.SetActive(true);
            if (Game_Elements.GameOverLogo is UiImage logo)
            {
                logo.Sprite = state.Icon;
            }
            if (Game_Elements.GameOverText is UiText text)
            {
                text.Text = state.Reason;
            }
        }
        else
        {
            Log.Error("Game over reason for index " + i.ToString(CultureInfo.InvariantCulture) + " does not exist !");
        }
    }

    /// <summary>The amount of reward k for the time left: the last bracket holding the percentage left decides; none keeps the last answer.</summary>
    public int CalculateRewardAmount(int k)
    {
        Level_Data level = CurrentLevelData;
        int total = level.Minutes * 60 + level.Seconds;
        // A level with no set time counts as 100 percent left, which also avoids dividing by zero.
        TimePerct = total > 0 ? LevelTime / total * 100f : 100f;
        // Cutting to a whole number lets brackets such as 0 to 49 and 50 to 100 meet without a
        // gap: 299 of 600 seconds is 49.83 percent, becomes 49 and falls in the first.
        int percent = (int)TimePerct;
        foreach (Reward_Data bracket in level.RewardLevels)
        {
            // Both ends are included and the loop does not stop at a match, so with brackets 0 to
            // 50 and 50 to 100 a value of 50 pays the second. A bracket with too few entries for k
            // is passed over.
            if (bracket.MinTime <= percent && percent <= bracket.MaxTime && k < bracket.RewardInfo.Length)
            {
                reward = bracket.RewardInfo[k].RewardAmount;
            }
        }
        return reward;
    }

    /// <summary>The coins the level itself paid at its win (the survivors' bonus is the arena's).</summary>
    public int LevelCoins { get; private set; }

    public void GiveRewards()
    {
        Reward_Data[] brackets = CurrentLevelData.RewardLevels;
        if (brackets.Length == 0 || brackets[0].RewardInfo.Length == 0)
        {
            Log.Error("No rewards have been defined in the inspector !");
            return;
        }
        SaveData progress = SaveData.Instance ??= new SaveData();
        // The first bracket sets how many rewards there are and the type of each; the amount comes
        // from the matching bracket at the same position. All brackets must therefore list coins
        // and XP in the same order.
        Reward_Info[] rewards = brackets[0].RewardInfo;
        for (int k = 0; k < rewards.Length; k++)
        {
            int amount = CalculateRewardAmount(k);
            string line = "Reward # " + k.ToString(CultureInfo.InvariantCulture) + "-> " + amount.ToString(CultureInfo.InvariantCulture) + " ";
            string shown = amount.ToString(CultureInfo.InvariantCulture);
            switch (rewards[k].RewardType)
            {
                case RewardTypes.Coins:
                    Log.Info(line + "Coins");
                    Rewardamount = amount;
                    // Added up across the coin rewards, whereas Rewardamount holds just the latest
                    // amount of either type.
                    LevelCoins = Saturating.Add(LevelCoins, amount);
                    if (CoinsReward is not null)
                    {
                        CoinsReward.Text = shown;
                    }
                    progress.Coins = Saturating.Add(progress.Coins, amount);
                    break;
                case RewardTypes.XP:
                    Log.Info(line + "XP");
                    Rewardamount = amount;
                    if (XPReward is not null)
                    {
                        XPReward.Text = shown;
                    }
                    AddXp(progress, amount);
                    break;
            }
        }
        BRX_SaveLoad.SaveProgress(Engine);
        // Comes after the loop so that the card reads the rank as it stands once the XP has been
        // handed over.
        ShowResultRank();
        BRX_SaveLoad.SaveProgress(Engine);
    }

    /// <summary>The saved rank's badge and name on the winning card, whether or not the battle paid anything.</summary>
    private void ShowResultRank()
    {
        Rank rank = (SaveData.Instance ??= new SaveData()).CurrentRank;
        if (RankIcon is not null)
        {
            // Without a rank controller or a badge for this rank, the picture already on the card
            // stays.
            RankIcon.Sprite = XPManager.Instance?.GetRankBadge(rank) ?? RankIcon.Sprite;
            // An image with no picture draws as a white square: hide it rather than show that.
            RankIcon.Object.SetActive(RankIcon.Sprite is not null);
        }
        if (RankName is not null)
        {
            RankName.Text = XPManager.NameOf(rank);
        }
    }

    private void AddXp(SaveData progress, int amount)
    {
        XPManager? ranks = XPManager.Instance;
        if (ranks is { IsDestroyed: false })
        {
            ranks.AddXp(amount);
            return;
        }
        // Without the rank controller (a scene opened on its own) the experience is still kept; the rank climbs at the next start.
        Log.Warning("No XPManager in this run; " + amount.ToString(CultureInfo.InvariantCulture) + " XP were added without a rank check");
        progress.XP = Saturating.Add(progress.XP, amount);
    }

    /// <summary>The end of the level: the result panel after its delay, then the frozen scene and the ad count.</summary>
    public IEnumerator OnLevelStatus()
    {
        CancelCall(nameof(GameTimer));
        Game.PauseTimer(Engine);
        SFX_Elements.CountDown?.SetActive(false);
        if (Lost)
        {
            yield return Wait.ForSeconds(GameLooseDelay);
            Game_Elements.LevelFailed?.SetActive(true);
        }
        else
        {
            // Done before the delay, so the unlocked level is already saved if the player leaves
            // while the panel is still to come.
            UpdateLevel();
            yield return Wait.ForSeconds(GameWinDelay);
            // The last playable level gets its own panel and swaps the next button for the other
            // menu button, as there is no following level to offer.
            if (currentLevel == PlayableLevels)
            {
                Game_Elements.FinalComplete?.SetActive(true);
                MoreLevels?.SetActive(true);
                NextButtonObject?.SetActive(false);
                MenuButtonObject?.SetActive(false);
                MenuButton1Object?.SetActive(true);
            }
            else
            {
                ShowResultRank();
                // The subtitle is looked up by its path inside the panel, so renaming Card or
                // Subtitle in the scene would leave the old text without any error.
                if (Game.AIMode && Game_Elements.LevelComplete?.Transform.Find("Card/Subtitle")?.Object.GetComponent<UiText>() is UiText line)
                {
                    line.Text = FreeBattleWon;
                }
                Game_Elements.LevelComplete?.SetActive(true);
            }
        }
        yield return Wait.ForSeconds(ResultFreezeDelay);
        // The freeze comes last so that the scene keeps moving for two seconds behind the panel.
        // OnSceneStart of the next level lifts it.
        Engine.Time.TimeScale = 0f;
        ShowAds(SequenceID);
        if (AdSchedule.CountEnd())
        {
            ShowFullScreenAd();
            // Asks for the next ad as soon as this one has been shown, replacing the one kept in
            // the field.
            RequestFullScreenAd();
        }
    }

    /// <summary>Unlocks the level after the one just won, when it was the furthest one reached in its campaign.</summary>
    public void UpdateLevel()
    {
        SaveData progress = SaveData.Instance ??= new SaveData();
        int unlocked = Game.NavalMode ? progress.LevelNaval : progress.Level;
        // A free battle is fought outside the campaigns: winning it opens no campaign level.
        if (currentLevel != unlocked || Game.AIMode)
        {
            return;
        }
        if (Game.NavalMode)
        {
            progress.LevelNaval = currentLevel + 1;
        }
        else
        {
            progress.Level = currentLevel + 1;
        }
        BRX_SaveLoad.SaveProgress(Engine);
    }

    public void PauseGame()
    {
        ShowAds(SequenceID);
        Engine.Time.TimeScale = 0f;
        // Goes together with the time scale: ResumeGame has to undo both.
        Engine.Audio.Paused = true;
    }

    public void ResumeGame()
    {
        Engine.Time.TimeScale = 1f;
        Engine.Audio.Paused = false;
    }

    /// <summary>
    /// Leaves GameManager's CurrentLevel as it is, so the next scene starts the same level again.
    /// </summary>
    public void RetryLevel()
    {
        ScreenBanner.PutAway(bannerView);
        // The board opens with the army just fought with, as far as its rules allow.
        Engine.GetSystem<ArmyMemory>().RestoreOnNextBoard = true;
        Game_Elements.LoadingScreen?.SetActive(true);
        Engine.Scenes.Load(NextScene.ToString());
    }

    public void NextLevel()
    {
        ScreenBanner.PutAway(bannerView);
        if (currentLevel == PlayableLevels)
        {
            // After the last level the number is not raised, which would point past the playable
            // levels. This load passes the enum's numeric value, while the others pass its name.
            Engine.Scenes.Load((int)Scenes.LevelSelection);
            return;
        }
        // Raises the number in GameManager and not currentLevel here, because GameManager's value
        // is what the next OnSceneStart reads.
        Game.CurrentLevel++;
        Engine.GetSystem<ArmyMemory>().RestoreOnNextBoard = true;
        Game_Elements.LoadingScreen?.SetActive(true);
        Engine.Scenes.Load(NextScene.ToString());
    }

    public void MainMenu()
    {
        ScreenBanner.PutAway(bannerView);
        Game_Elements.LoadingScreen?.SetActive(true);
        Engine.Scenes.Load(PreviousScene.ToString());
    }

    public void ShowAds(int id) => BRX_AdsManager.ShowAdvertisement(id, "Game Play - Level : " + currentLevel.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Passes the current view in and keeps the returned one, since the show, hide and put-away
    /// calls all work on this field.
    /// </summary>
    public void RequestBanner() => bannerView = ScreenBanner.Request(Engine, bannerView, bannerID);

    public void ShowBanner() => ScreenBanner.Show(bannerView);

    public void HideBanner() => ScreenBanner.Hide(bannerView);

    public void DestroyBanner() => ScreenBanner.Destroy(bannerView);

    public void RequestFullScreenAd() => fullScreenAd = ScreenFullScreenAd.Request(Engine, fullScreenAd, fullScreenAdID);

    public void ShowFullScreenAd() => ScreenFullScreenAd.Show(Engine, fullScreenAd);

    protected override void OnDestroyed()
    {
        // Covers leaving the scene in mid-level, when OnLevelStatus has not run to cancel the
        // clock.
        CancelCall(nameof(GameTimer));
    }
}

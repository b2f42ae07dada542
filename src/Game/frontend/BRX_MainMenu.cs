using System.Collections;
using System.Globalization;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The main menu: shows the coins and offers the four ways to play. Choosing one sets the game's
/// mode flags and opens the next screen. Also the menu's rewarded-video bonus, the progress reset,
/// the rate prompt, help and quitting.
/// </summary>
public sealed class BRX_MainMenu : Behaviour
{
    public const int OnlineEntryCoins = 50;
    public const int RewardedVideoCoins = 50;
    public const int CheatCoinAmount = 1000;
    public const float ModeStartDelay = 0.5f;

    /// <summary>Which way to play the player picked last, for the tutorial overlay: 1 campaign, 2 free mode, 3 online; 0 none.</summary>
    public static int TutorialCounter;

    static BRX_MainMenu() => ProcessState.Register(() => TutorialCounter = 0);

    public UiText? CoinText;
    public Scenes NextScene = Scenes.LevelSelection;
    public SceneObject? HelpScreen;
    public SceneObject? ExitDialogue;
    public int SequenceID;
    public SceneObject? RewardedButton;
    public SceneObject? RewardedPanel;
    public SceneObject? ErrorPanel;
    public SceneObject? ContinuePanelArmy;
    public SceneObject? ContinuePanelNavy;

    /// <summary>The developer key that grants test coins; there is no visible button for it.</summary>
    public Key CheatKey = Key.F9;

    protected override void OnCreated()
    {
        BRX_AdsManager.ShowBanner();
        // Back at the menu no mode is chosen yet: whatever was played last leaves nothing behind.
        GameManager.Instance.NavalMode = false;
        GameManager.Instance.Sandbox = false;
        GameManager.Instance.AIMode = false;
    }

    protected override void OnSceneStart()
    {
        TutorialCounter = 0;
        Engine.Time.TimeScale = 1f;
        Engine.Audio.Paused = false;
        GameManager.Instance.Sandbox = false;
        ErrorPanel?.SetActive(false);
        ContinuePanelArmy?.SetActive(false);
        ContinuePanelNavy?.SetActive(false);
        if (!GameManager.Instance.Initialized)
        {
            InitializeGame();
        }
        InitializeUI();
    }

    protected override void OnFrame()
    {
        InputState input = Engine.Input;
        if (input.Platform == "Android" && input.GetKey(Key.Escape))
        {
            ExitDialogue?.SetActive(true);
        }
        if (input.GetKeyDown(CheatKey))
        {
            CheatCoins();
        }
    }

    protected override void OnAfterFrame() => UpdateCoins();

    /// <summary>Land campaign, after a short pause.</summary>
    public void PlayBtn() => StartRoutine(PlayButtonTimeDelay());

    private IEnumerator PlayButtonTimeDelay()
    {
        yield return Wait.ForSeconds(ModeStartDelay);
        SetMode(sandbox: false, naval: false, free: false);
        Engine.Scenes.Load(NextScene.ToString());
    }

    /// <summary>Naval campaign, at once.</summary>
    public void PlayBtnNaval()
    {
        SetMode(sandbox: false, naval: true, free: false);
        Engine.Scenes.Load(NextScene.ToString());
    }

    /// <summary>The online entry check: enough coins for the match fee shows the continue panel, too few the error panel. No coins are taken.</summary>
    public void SandboxBtn(bool isNaval)
    {
        if (CurrentCoins() >= OnlineEntryCoins)
        {
            ErrorPanel?.SetActive(false);
            (isNaval ? ContinuePanelNavy : ContinuePanelArmy)?.SetActive(true);
        }
        else
        {
            ErrorPanel?.SetActive(true);
        }
    }

    /// <summary>Online start: the placement screen in online mode.</summary>
    public void StartSandBox(bool IsNaval)
    {
        SetMode(sandbox: true, naval: IsNaval, free: false);
        Engine.Scenes.Load((int)Scenes.PlayerSelection);
    }

    /// <summary>Free mode, after a short pause: the placement screen with both armies to place.</summary>
    public void StartOffLineSandModeFunction() => StartRoutine(StartOfflineTimeDelay());

    private IEnumerator StartOfflineTimeDelay()
    {
        yield return Wait.ForSeconds(ModeStartDelay);
        SetMode(sandbox: false, naval: false, free: true);
        Engine.Scenes.Load((int)Scenes.PlayerSelection);
    }

    public void AIModeNotSelectFunction() => GameManager.Instance.AIMode = false;

    /// <summary>Every way to play sets all three mode flags, so no earlier choice carries into it.</summary>
    private static void SetMode(bool sandbox, bool naval, bool free)
    {
        GameManager game = GameManager.Instance;
        game.Sandbox = sandbox;
        game.NavalMode = naval;
        game.AIMode = free;
    }

    public void LevelMultiPlayerTutorial(int value) => TutorialCounter = value;

    public void ShowRewardedVideo() => BRX_AdsManager.ShowAdvertisement(SequenceID, "Rewarded Video");

    /// <summary>The menu's own bonus for a watched video, saved at once so the next screen's reload keeps it.</summary>
    public void RewardedVideoCompleted()
    {
        RewardedPanel?.SetActive(true);
        AddCoins(RewardedVideoCoins);
    }

    /// <summary>Developer coins, saved at once.</summary>
    public void CheatCoins()
    {
        AddCoins(CheatCoinAmount);
        Log.Info($"Developer coins: +{CheatCoinAmount}");
    }

    /// <summary>Starts a new game: the save file is replaced by a default one.</summary>
    public void ResetSaveData()
    {
        SaveData.Instance = null;
        BRX_SaveLoad.DeleteProgress(Engine);
        SaveData.Instance = new SaveData();
        BRX_SaveLoad.LoadProgress(Engine);
        XPManager.Instance?.GetPlayerRank();
    }

    public void ShowRateUs() => NativeDialogs.For(Engine).ShowRatePrompt();

    public void Exit() => Engine.RequestQuit();

    public void MoreFunBtn()
    {
    }

    public void ShowAds(int id) => BRX_AdsManager.ShowBanner();

    public void UpdateCoins()
    {
        if (CoinText is not null)
        {
            CoinText.Text = CurrentCoins().ToString(CultureInfo.InvariantCulture);
        }
    }

    public void InitializeGame() => GameStartup.InitializeGame(Engine);

    public void InitializeUI()
    {
        HelpScreen?.SetActive(false);
        ExitDialogue?.SetActive(false);
    }

    private static int CurrentCoins() => SaveData.Instance?.Coins ?? 0;

    private void AddCoins(int amount)
    {
        SaveData.Instance ??= new SaveData();
        SaveData.Instance.Coins = Saturating.Add(SaveData.Instance.Coins, amount);
        BRX_SaveLoad.SaveProgress(Engine);
    }
}

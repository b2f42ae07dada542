using System.Collections;
using System.Globalization;
using System.Text.Json;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// One campaign's level selection: a button per level, open up to the player's highest unlocked
/// level, and the background load of the placement screen behind a loading panel with a bar. The
/// scene holds one of these for the land campaign and one for the naval campaign.
/// </summary>
public sealed class BRX_LevelSelection : Behaviour
{
    public const string DefaultAppId = "battlegrid-app";
    public const string DefaultBannerId = "battlegrid-banner-levels";
    public const int DefaultPlayableLevels = 6;

    /// <summary>The name of the padlock picture a level button may carry among its children.</summary>
    public const string PadlockName = "Padlock";

    /// <summary>The mark on a level button whose level has been won.</summary>
    public const string WonName = "Won";

    /// <summary>From this progress on the bar shows full: the rest of a load is the scene being built.</summary>
    public const float FullBarProgress = 0.9f;

    public string appID;
    public BannerView? bannerView;
    public string bannerID;
    public Scenes PreviousScene = Scenes.MainMenu;
    public Scenes NextScene = Scenes.PlayerSelection;
    public bool Locked;
    public int PlayableLevels;
    public SceneObject? LoadingScreen;
    public UiImage? FillBar;
    public List<UiButton> LevelButtons;
    public int SequenceID;
    public SceneLoad? async;

    /// <summary>Shows which level is loading on the loading panel, when the scene gives one.</summary>
    public UiText? LoadingLevelText;

    public BRX_LevelSelection()
    {
        appID = DefaultAppId;
        bannerID = DefaultBannerId;
        PlayableLevels = DefaultPlayableLevels;
        LevelButtons = new List<UiButton>();
    }

    private static bool AdsRemoved => ScreenBanner.AdsRemoved;

    protected override void OnSceneStart()
    {
        if (FillBar is not null)
        {
            FillBar.FillAmount = 0f;
        }
        Engine.Time.TimeScale = 1f;
        Engine.Audio.Paused = false;
        LoadingScreen?.SetActive(false);
        if (!GameManager.Instance.Initialized)
        {
            InitializeGame();
        }
        LevelsInit();
        // The buttons above were set from the record in memory; from here on the screen works on
        // what the save file holds, so coins that were never saved do not travel on.
        InitializeGame();
        if (!AdsRemoved)
        {
            RequestBanner();
            ShowBanner();
        }
    }

    protected override void OnFrame()
    {
        InputState input = Engine.Input;
        if (input.GetKeyDown(Key.Escape) || (input.Platform == "Android" && input.GetKey(Key.Escape)))
        {
            BackBtn();
        }
        if (async is not null && FillBar is not null)
        {
            float progress = async.Progress;
            FillBar.FillAmount = progress >= FullBarProgress ? 1f : progress;
        }
    }

    /// <summary>Starts a level (counted from 1): the placement screen loads behind the loading panel.</summary>
    public void PlayLevel(int level)
    {
        if (async is not null)
        {
            Log.Info($"Level {level} was asked for while {async.SceneName} is loading; the running load goes on");
            return;
        }
        PutBannersAway();
        GameManager.Instance.CurrentLevel = level;
        GameManager.Instance.SessionStatus = 1;
        if (LoadingLevelText is not null)
        {
            LoadingLevelText.Text = "Level " + level.ToString(CultureInfo.InvariantCulture);
        }
        LoadingScreen?.SetActive(true);
        StartRoutine(LevelStart());
    }

    private IEnumerator LevelStart()
    {
        async = Engine.Scenes.LoadInBackground(NextScene.ToString());
        if (async is null)
        {
            // The scene manager has logged why; give the screen back so the player is not stuck behind the panel.
            Log.Error($"Level {GameManager.Instance.CurrentLevel} could not be started: '{NextScene}' did not load");
            LoadingScreen?.SetActive(false);
            yield break;
        }
        LoadingScreen?.SetActive(true);
        SceneLoad load = async;
        yield return Wait.UntilTrue(() => load.IsDone);
    }

    /// <summary>Back to the menu. Ignored while a level is loading, which would otherwise replace the menu a moment later.</summary>
    public void BackBtn()
    {
        if (async is not null)
        {
            return;
        }
        PutBannersAway();
        Engine.Scenes.Load(PreviousScene.ToString());
    }

    /// <summary>Opens or closes each level button from the player's progress in this campaign.</summary>
    public void LevelsInit()
    {
        SaveData? progress = SaveData.Instance;
        int unlocked = progress is null ? 1 : GameManager.Instance.NavalMode ? progress.LevelNaval : progress.Level;
        for (int i = 0; i < LevelButtons.Count; i++)
        {
            UiButton? button = LevelButtons[i];
            if (button is null || button.IsDestroyed)
            {
                Log.Warning($"Level button {i + 1} of '{Name}' is not set in the inspector !");
                continue;
            }
            UiText? number = button.Object.GetComponentInChildren<UiText>(includeInactive: true);
            if (Locked)
            {
                bool open = i < unlocked && i < PlayableLevels;
                button.Interactable = open;
                number?.Object.SetActive(open);
            }
            else
            {
                button.Interactable = i < PlayableLevels;
            }
            // A closed level whose number is hidden shows the padlock in its place.
            bool numberShown = number is not null && number.Object.ActiveSelf;
            button.Object.Transform.Find(PadlockName)?.Object.SetActive(!button.Interactable && !numberShown);
            // The levels below the furthest one reached have been won.
            button.Object.Transform.Find(WonName)?.Object.SetActive(IsWon(i, unlocked));
        }
    }

    /// <summary>Whether the level of button <paramref name="index"/> (from 0) has been won, with <paramref name="unlocked"/> the furthest level reached.</summary>
    public bool IsWon(int index, int unlocked) => index < unlocked - 1 && index < PlayableLevels;

    public void InitializeGame() => GameStartup.InitializeGame(Engine);

    public void RequestBanner() => bannerView = ScreenBanner.Request(Engine, bannerView, bannerID);

    public void ShowBanner() => ScreenBanner.Show(bannerView);

    public void HideBanner() => ScreenBanner.Hide(bannerView);

    public void DestroyBanner() => ScreenBanner.Destroy(bannerView);

    public void ShowAds(int id)
    {
    }

    /// <summary>
    /// Takes this screen's banners off before it is left: its own, and the one its ad manager
    /// asked for, which would otherwise stay on the next screen.
    /// </summary>
    private void PutBannersAway()
    {
        ScreenBanner.PutAway(bannerView);
        LevelSelectionAddManager? ads = LevelSelectionAddManager.Instance;
        if (ads is not null && !ads.IsDestroyed)
        {
            ScreenBanner.PutAway(ads.bannerView);
        }
    }

    /// <summary>
    /// The number of levels in a campaign file ({"Levels": [ ... ]}); null, with an error in the
    /// log naming the file, when the file is missing, broken or lists no level.
    /// </summary>
    public static int? CountCampaignLevels(ResourceStore resources, string resourcePath)
    {
        TextDocument? document = resources.LoadText(resourcePath);
        if (document is null)
        {
            return null;
        }
        try
        {
            using JsonDocument json = JsonDocument.Parse(document.Text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (json.RootElement.ValueKind != JsonValueKind.Object
                || !json.RootElement.TryGetProperty("Levels", out JsonElement levels)
                || levels.ValueKind != JsonValueKind.Array)
            {
                resources.Log.Error($"Campaign file {document.FilePath} has no \"Levels\" list");
                return null;
            }
            int count = levels.GetArrayLength();
            if (count == 0)
            {
                resources.Log.Error($"Campaign file {document.FilePath} lists no level");
                return null;
            }
            return count;
        }
        catch (JsonException ex)
        {
            resources.Log.Error($"Campaign file {document.FilePath} is not valid JSON: {ex.Message}");
            return null;
        }
    }
}

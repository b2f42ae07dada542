using System.Collections;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// Browses the playable characters one at a time with their three bars, locks the ones that need
/// a higher land level, and starts the chosen one: its number goes to
/// <see cref="GameManager.CurrentPlayer"/> and the next screen loads behind a loading panel.
/// </summary>
public sealed class BRX_PlayerSelection : Behaviour
{
    public const string AdPlace = "Player Selection";

    /// <summary>From this progress on the bar shows full: the rest of a load is the scene being built.</summary>
    public const float FullBarProgress = 0.9f;

    public Scenes PreviousScene = Scenes.LevelSelection;
    public Scenes NextScene = Scenes.LevelSelection;
    public Selection_Elements Selection_UI = new();
    public PlayerAttributes[] Players = [];
    public int SequenceID;
    public SceneLoad? async;
    public int current;

    protected override void OnSceneStart()
    {
        Engine.Time.TimeScale = 1f;
        Engine.Audio.Paused = false;
        Selection_UI.FillBar?.SetValueWithoutNotify(0f);
        Selection_UI.LoadingScreen?.SetActive(false);
        if (!GameManager.Instance.Initialized)
        {
            InitializeGame();
        }
        GetPlayerInfo();
    }

    protected override void OnFrame()
    {
        if (async is not null && Selection_UI.FillBar is UiSlider bar)
        {
            float progress = async.Progress;
            bar.SetValueWithoutNotify(progress >= FullBarProgress ? 1f : progress);
        }
    }

    public void Next()
    {
        current++;
        GetPlayerInfo();
    }

    public void Previous()
    {
        current--;
        GetPlayerInfo();
    }

    public void PlayLevel()
    {
        GameManager.Instance.SessionStatus = 1;
        GameManager.Instance.CurrentPlayer = current + 1;
        StartRoutine(LevelStart());
    }

    public void BackBtn() => Engine.Scenes.Load(PreviousScene.ToString());

    /// <summary>Shows the character on display with its bars, its lock and the browse buttons that lead somewhere.</summary>
    public void GetPlayerInfo()
    {
        int c = current;
        for (int i = 0; i < Players.Length; i++)
        {
            Players[i].PlayerObject?.SetActive(i == c);
        }
        if (c < 0 || c >= Players.Length)
        {
            Log.Warning($"Player selection has no entry {c}; {Players.Length} are set in the inspector !");
            return;
        }
        PlayerAttributes entry = Players[c];
        Fill(Selection_UI.Speed_Bar, entry.Speed);
        Fill(Selection_UI.Handling_Bar, entry.Handling);
        Fill(Selection_UI.Acceleration_Bar, entry.Acceleration);
        int level = SaveData.Instance?.Level ?? 1;
        entry.Locked = level < entry.LevelRequired;
        if (Selection_UI.InfoText is UiText info)
        {
            info.Text = entry.Locked ? entry.Info : string.Empty;
        }
        if (Selection_UI.PlayBtn is UiButton play)
        {
            play.Interactable = !entry.Locked;
        }
        if (c == 0)
        {
            Selection_UI.PrevBtn?.SetActive(false);
            Selection_UI.NextBtn?.SetActive(true);
        }
        else
        {
            Selection_UI.PrevBtn?.SetActive(true);
            Selection_UI.NextBtn?.SetActive(c != Players.Length - 1);
        }
    }

    private static void Fill(UiImage? bar, int value)
    {
        if (bar is not null)
        {
            bar.FillAmount = value / 100f;
        }
    }

    public void ShowAds(int id) => BRX_AdsManager.ShowAdvertisement(id, AdPlace);

    public void InitializeGame() => GameStartup.InitializeGame(Engine);

    private IEnumerator LevelStart()
    {
        async = Engine.Scenes.LoadInBackground(NextScene.ToString());
        Selection_UI.LoadingScreen?.SetActive(true);
        if (async is null)
        {
            Log.Error($"'{NextScene}' could not be loaded");
            Selection_UI.LoadingScreen?.SetActive(false);
            yield break;
        }
        SceneLoad load = async;
        yield return Wait.UntilTrue(() => load.IsDone);
    }
}

using System.Collections;
using Battlegrid.Engine;

namespace Battlegrid.Game;

public sealed partial class BattlePlacement
{
    public const string ScreenKey = "PlayerSelection";
    public const string BattleNotLoaded = "The battle could not be loaded";

    protected override void OnFrame()
    {
        if (async is not null && FillBar is not null)
        {
            FillBar.FillAmount = async.Progress >= 0.9f ? 1f : async.Progress;
        }
    }

    /// <summary>Go: hands both armies to the game state as fresh lists and launches the battle.</summary>
    public void PlayLevel()
    {
        if (async is not null)
        {
            return;
        }
        ScreenBanner.PutAway(bannerView);
        if (Online)
        {
            PlayOnline();
            return;
        }
        Game.TeamA = new List<CellProperties>(TeamA);
        RememberArmy();
        if (FreeMode)
        {
            Game.TeamB = new List<CellProperties>(TeamB);
        }
        else
        {
            // The naval campaign fights the naval presets; the land campaign the land ones.
            GameLevels? table = Game.NavalMode ? LevelsNaval : Levels;
            Game.TeamB = new List<CellProperties>(PresetOf(table, Game.CurrentLevel, Game.NavalMode ? "naval" : "land"));
        }
        Game.SessionStatus = 1;
        LoadingScreen?.SetActive(true);
        StartRoutine(LevelStart());
    }

    /// <summary>Saves the coins left, then loads the battle in the background behind the loading panel.</summary>
    public IEnumerator LevelStart()
    {
        // The load is asked for first: a battle that cannot load must not keep the coins it would have cost.
        async = Engine.Scenes.LoadInBackground(NextScene.ToString());
        if (async is null)
        {
            // The scene manager has logged why; the player is told and gets the board back as it was.
            Log.Error($"The battle could not be started: '{NextScene}' did not load; the board stays open");
            LoadingScreen?.SetActive(false);
            TriggerNotify(BattleNotLoaded);
            yield break;
        }
        if (SaveData.Instance is not null)
        {
            SaveData.Instance.Coins = tempCoins;
        }
        BRX_SaveLoad.SaveProgress(Engine);
        LoadingScreen?.SetActive(true);
        SceneLoad load = async;
        yield return Wait.UntilTrue(() => load.IsDone);
    }

    /// <summary>Back to the main menu; nothing is saved, so coins spent on the board come back.</summary>
    public void BackButton()
    {
        ScreenBanner.PutAway(bannerView);
        DisconnectIfOnline();
        Engine.Scenes.Load((int)Scenes.MainMenu);
    }

    /// <summary>
    /// The enemy army of a campaign level. A level beyond the table (a damaged save, edited data)
    /// fights the last level's army; with no table at all, none.
    /// </summary>
    private List<CellProperties> PresetOf(GameLevels? table, int level, string campaign)
    {
        Level[] levels = table?.Levels ?? [];
        if (levels.Length == 0)
        {
            Log.Error($"No enemy armies are set up for the {campaign} campaign; level {level} has no enemy");
            return new List<CellProperties>();
        }
        int index = LevelTable.IndexOf(level, levels.Length, out bool outside);
        if (outside)
        {
            Log.Error($"Level {level} has no enemy army in the {campaign} campaign ({levels.Length} levels); using level {index + 1}'s");
        }
        return levels[index].TeamB;
    }

    private void RequestBanner()
    {
        if (string.IsNullOrEmpty(bannerID))
        {
            bannerID = AdService.For(Engine).Settings.BannerId(ScreenKey);
        }
        bannerView = ScreenBanner.Request(Engine, bannerView, bannerID);
        ScreenBanner.Show(bannerView);
    }
}

/*
 * Runs the splash scene through a test engine and checks what it leaves behind: loaded progress,
 * the rank controller and the move to the main menu, by waiting or by a key or click. Game state
 * such as SaveData.Instance is static and outlives a scene, so tests prepare it before they load
 * the splash, and the order of those calls decides whether the splash finds progress in memory or
 * has to read it.
 */
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests;

public sealed class StartupFlowTests : IDisposable
{
    private readonly GameTestContext context = new(withScenes: true);

    public void Dispose() => context.Dispose();

    [Fact]
    public void The_splash_loads_the_progress_and_opens_the_main_menu_after_its_wait()
    {
        context.Engine.Scenes.Load((int)Scenes.SplashScreen);
        // A slowed clock going in makes the later check for 1 show that the splash restores normal
        // speed.
        context.Engine.Time.TimeScale = 0.25f;

        context.RunFor(0.1);
        Assert.Equal(1f, context.Engine.Time.TimeScale);
        Assert.True(GameManager.Instance.Initialized);
        Assert.True(File.Exists(context.SavePath));

        // Now 3.1 s in and still on the splash; the next 0.2 s must bring the menu, so the change
        // falls between 3.1 and 3.3 s.
        context.RunFor(3.0);
        Assert.Equal("SplashScreen", context.Engine.Scenes.Active.Name);

        context.RunFor(0.2);
        Assert.Equal("MainMenu", context.Engine.Scenes.Active.Name);
        Assert.False(context.Log.Entries.Any(e => e.Level == LogLevel.Error), string.Join("\n", context.Log.Entries));
    }

    [Fact]
    public void The_rank_controller_comes_with_its_ladder_and_outlives_the_splash()
    {
        context.Engine.Scenes.Load((int)Scenes.SplashScreen);
        // Long enough to be past the change to the main menu, so the controller found below has
        // survived its scene.
        context.RunFor(4.5);

        XPManager? controller = XPManager.Instance;
        Assert.NotNull(controller);
        Assert.False(controller.IsDestroyed);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => (Rank)i), controller.RankLevels.Select(l => l.LevelRank));
        // The first rank is left out; the nine costs that remain are compared in neighbouring
        // pairs and must rise strictly.
        int[] steps = controller.RankLevels.Skip(1).Select(l => l.RequiredXP).ToArray();
        Assert.True(steps.Zip(steps.Skip(1)).All(p => p.Second > p.First), "each rank must cost more than the one before");
        Assert.All(controller.RankLevels, level => Assert.NotNull(level.RankIcon));
        Assert.Equal(controller.GetRankBadge(Rank.Ten)!.FilePath, controller.RankLevels[9].RankIcon!.FilePath);
    }

    [Fact]
    public void A_progress_already_loaded_in_this_run_is_not_loaded_again()
    {
        GameStartup.InitializeGame(context.Engine);
        // Changed in memory only and not saved, so loading again from the file would lose the 321.
        SaveData.Instance!.Coins = 321;

        context.Engine.Scenes.Load((int)Scenes.SplashScreen);
        context.RunFor(0.1);

        Assert.Equal(321, SaveData.Instance.Coins);
    }

    [Theory]
    [InlineData("Space")]
    [InlineData("Enter")]
    [InlineData("W")]
    [InlineData("left click")]
    [InlineData("right click")]
    public void A_key_or_a_click_skips_the_splash_once_the_progress_is_loaded_and_the_rank_is_read(string what)
    {
        GameStartup.InitializeGame(context.Engine);
        SaveData.Instance!.CurrentRank = Rank.Four;
        BRX_SaveLoad.SaveProgress(context.Engine);
        // Forgets the state in memory after saving, so Rank.Four can only come back through the
        // splash reading the file.
        GameStartup.ResetProcessState();
        context.Engine.Scenes.Load((int)Scenes.SplashScreen);
        // Time enough to load but far short of the three-second wait, so the menu seen later is
        // due to the input.
        context.RunFor(0.3);
        Assert.Equal("SplashScreen", context.Engine.Scenes.Active.Name);

        InputState input = context.Engine.Input;
        input.BeginFrame();
        if (what.EndsWith("click", StringComparison.Ordinal))
        {
            MouseButton button = what.StartsWith("left", StringComparison.Ordinal) ? MouseButton.Left : MouseButton.Right;
            input.MouseDown(button, new System.Numerics.Vector2(640, 360));
            input.MouseUp(button, new System.Numerics.Vector2(640, 360));
        }
        else
        {
            Key key = Enum.Parse<Key>(what);
            input.KeyDown(key);
            // Pressed and released before the engine steps: a tap shorter than one frame must
            // still count.
            input.KeyUp(key);
        }
        context.Engine.Step(1f / 60f);
        input.BeginFrame();
        context.Engine.Step(1f / 60f);

        Assert.Equal("MainMenu", context.Engine.Scenes.Active.Name);
        Assert.True(GameManager.Instance.Initialized);
        Assert.Equal(Rank.Four, XPManager.Instance!.PlayerRank);
        Assert.False(context.Engine.QuitRequested);
    }

    [Fact]
    public void Escape_on_the_splash_still_quits_rather_than_skipping()
    {
        context.Engine.Scenes.Load((int)Scenes.SplashScreen);
        context.RunFor(0.3);

        context.Engine.Input.BeginFrame();
        // Escape is a key press too, so this guards against the skip taking it before the quit
        // does.
        context.Engine.Input.KeyDown(Key.Escape);
        context.Engine.Step(1f / 60f);

        Assert.True(context.Engine.QuitRequested);
        Assert.Equal("SplashScreen", context.Engine.Scenes.Active.Name);
    }
}

/*
 * Builds the opening screen and brings in the rank controller. Build sets up the BRX_SplashScreen
 * with its next scene and wait time, then puts the logo, title and tagline in one box whose
 * UiControlGroup is handed to a SplashFade of the same length. The rank template is instantiated
 * last, and a bare XPManager takes its place when the template does not load.
 */
using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>The splash screen: the game's name large on a dark field, and the rank controller that lives for the whole run.</summary>
public sealed class SplashScreenScene : SceneDefinition
{
    public const string RankControllerTemplate = "Managers/XPManager";

    /// <summary>Seconds the splash stays before the main menu opens; long enough for the rank controller to read the saved rank.</summary>
    public float WaitTime { get; init; } = 3.2f;

    public override string Name => nameof(Scenes.SplashScreen);

    public override IEnumerable<string> Preload => [RankControllerTemplate];

    public override void Build(SceneBuilder builder)
    {
        GameEngine engine = builder.Engine;
        BRX_SplashScreen splash = builder.Create<BRX_SplashScreen>("SplashScreen");
        splash.NextScene = Scenes.MainMenu;
        splash.WaitTime = WaitTime;
        splash.AddComponent<QuitOnEscapeOrBack>();

        UiCanvas canvas = GameUi.Canvas(engine, "SplashCanvas");
        UiImage background = UiBuilder.Image(canvas, "Background", GameUi.Background);
        background.Rect().Fill();
        UiRect content = UiBuilder.Box(canvas, "Content");
        content.Fill();
        UiControlGroup group = content.AddComponent<UiControlGroup>();
        // One alpha covers the logo, title and tagline, as they are all children of this box; the
        // background lies outside it and keeps its own colour.
        group.Alpha = 0f;
        UiImage logo = UiBuilder.Image(content, "Logo", Color.White, engine.Resources.LoadSprite("Sprites/UI/Logo"));
        logo.Rect().Pin(new Vector2(0.5f, 0.5f), new Vector2(0, -90), new Vector2(220, 220));
        splash.Logo = logo;
        UiText title = UiBuilder.Text(content, "Title", "BATTLEGRID", 72, FontStyle.Bold, UiAlign.Center);
        title.Rect().Pin(new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(900, 90));
        title.Shadow = true;
        UiText tagline = UiBuilder.Text(content, "Tagline", "Build your army. Watch it fight.", 22, FontStyle.Regular, UiAlign.Center);
        tagline.Rect().Pin(new Vector2(0.5f, 0.5f), new Vector2(0, 140), new Vector2(900, 32));
        tagline.Color = GameLook.Gold;
        SplashFade fade = canvas.AddComponent<SplashFade>();
        fade.Group = group;
        fade.Length = WaitTime;

        Template? ranks = engine.Resources.LoadTemplate(RankControllerTemplate);
        if (ranks is null)
        {
            engine.Log.Error("The rank ladder could not be loaded; ranks will not climb in this run");
            // The fallback still puts an XPManager in the scene, but without what the template
            // carries; the return keeps the null template away from Instantiate.
            builder.Create<XPManager>("XPManager");
            return;
        }
        engine.Instantiate(ranks);
    }
}

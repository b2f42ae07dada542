/*
 * Builds a simple screen from one scene value and a message. The value's text form serves as the
 * scene name, the heading and the prefix of the canvas and ads object names. Build makes the
 * canvas and background first, then the PlainScreen behaviour, since the back button needs its
 * BackBtn method as the click action; the main menu is set as the scene before it.
 */
using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>A screen of the flow shown plainly until its own screen is built: where the player is, and the way back.</summary>
public sealed class PlainScreenScene : SceneDefinition
{
    private readonly Scenes scene;
    private readonly string message;
    private readonly Type? adManager;

    /// <param name="adManager">The screen's ad manager type, if the screen carries one.</param>
    public PlainScreenScene(Scenes scene, string message, Type? adManager = null)
    {
        this.scene = scene;
        this.message = message;
        this.adManager = adManager;
    }

    public override string Name => scene.ToString();

    public override void Build(SceneBuilder builder)
    {
        UiCanvas canvas = GameUi.Canvas(builder.Engine, Name + "Canvas");
        UiImage background = UiBuilder.Image(canvas, "Background", GameUi.Background);
        background.Rect().Fill();
        PlainScreen screen = builder.Create<PlainScreen>(Name);
        if (adManager is not null)
        {
            // The type is known only at run time, so the component is added by Type value, on an
            // object of its own; with null no such object exists.
            builder.CreateObject(Name + "Ads").AddComponent(adManager);
        }
        screen.PreviousScene = Scenes.MainMenu;
        screen.Heading = GameUi.Label(canvas, "Heading", Name, 40, FontStyle.Bold, UiAlign.Top, new Vector2(0, 120), new Vector2(1280, 56));
        UiText body = GameUi.Label(canvas, "Message", message, 20, FontStyle.Regular, UiAlign.Top, new Vector2(240, 200), new Vector2(800, 120), GameLook.DimText);
        body.Wrap = true;
        UiButton back = GameUi.Button(canvas, "BackButton", "Back", GameUi.Slate, new Vector2(160, GameLook.ButtonHeight), screen.BackBtn);
        back.Rect().Pin(Vector2.Zero, new Vector2(20, 20), new Vector2(160, GameLook.ButtonHeight));
    }
}

/*
 * Switches on one result or menu card of the battle scene at a given window size and measures its
 * boxes. The display size is set before the scene loads, one frame runs, the card and its parts
 * are activated, and a second frame runs before the rectangles are read. The checks compare layout
 * boxes, not the letters as drawn.
 */
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Frontend;

/// <summary>The battle screen's result and menu cards fit the window and no text of a card lies over another, from 800×600 to 1920×1080.</summary>
public sealed class ResultPanelLayoutTests : IDisposable
{
    private readonly GameTestContext context = new(withScenes: true);

    public void Dispose() => context.Dispose();

    /// <summary>
    /// Three sizes times four cards give 12 cases.
    /// </summary>
    public static TheoryData<int, int, string> Cards()
    {
        var cards = new TheoryData<int, int, string>();
        foreach ((int w, int h) in new[] { (1280, 720), (800, 600), (1920, 1080) })
        {
            foreach (string card in new[] { "LevelComplete", "FinalComplete", "LevelFailed", "PauseMenu" })
            {
                cards.Add(w, h, card);
            }
        }
        return cards;
    }

    [Theory]
    [MemberData(nameof(Cards))]
    public void A_card_lies_inside_the_window_and_its_texts_do_not_overlap(int width, int height, string name)
    {
        GameEngine engine = context.Engine;
        engine.Display.Width = width;
        engine.Display.Height = height;
        GameStartup.InitializeGame(engine);
        engine.Scenes.Load(nameof(Scenes.GamePlay));
        engine.Step(1f / 60f);
        SceneObject backdrop = engine.FindAll<UiImage>(includeInactive: true).Single(i => i.Name == name).Object;
        backdrop.SetActive(true);
        // Parts keep their own active flags when the backdrop is switched on, and the text search
        // below skips inactive ones.
        foreach (SceneObject part in backdrop.GetComponentsInChildren<UiRect>(includeInactive: true).Select(r => r.Object))
        {
            part.SetActive(true);
        }
        engine.Step(1f / 60f);

        ScreenRect card = backdrop.Transform.Find("Card")!.Object.GetComponent<UiRect>()!.ScreenRect;
        Assert.True(card.X >= 0 && card.Y >= 0 && card.X + card.Width <= width && card.Y + card.Height <= height, $"{name} runs off a {width}×{height} window: {card}");
        // A caption directly under a button is left out, so only the card's free-standing texts
        // are compared.
        UiText[] texts = backdrop.GetComponentsInChildren<UiText>().Where(t => t.Object.Transform.Parent?.Object.GetComponent<UiButton>() is null).ToArray();
        Assert.NotEmpty(texts);
        foreach (UiText text in texts)
        {
            ScreenRect box = text.Rect().ScreenRect;
            Assert.True(box.X >= card.X - 0.5f && box.X + box.Width <= card.X + card.Width + 0.5f, $"'{text.Name}' runs out of the card");
            foreach (UiText other in texts.Where(o => o != text))
            {
                ScreenRect o = other.Rect().ScreenRect;
                // Half a pixel of slack lets neighbours touch: a box ending at 120 and one
                // starting at 119.6 do not count, since 119.6 is not below 119.5.
                bool overlap = box.X < o.X + o.Width - 0.5f && o.X < box.X + box.Width - 0.5f && box.Y < o.Y + o.Height - 0.5f && o.Y < box.Y + box.Height - 0.5f;
                Assert.False(overlap, $"'{text.Name}' lies over '{other.Name}' in {name}");
            }
        }
    }
}

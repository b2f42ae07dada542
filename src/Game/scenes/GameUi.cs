using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>The game's way of building its screens: dark panels, gold and coloured buttons with a click sound, modal dialogs.</summary>
public static class GameUi
{
    public static readonly Color Background = Color.FromHex("#141A23");
    public static readonly Color Backdrop = new(0, 0, 0, 150);
    public static readonly Color CardFace = Color.FromHex("#1E2530");
    public static readonly Color Slate = Color.FromHex("#2A3443");
    public static readonly Color TeamA = Color.FromHex("#2F6FE0");
    public static readonly Color TeamB = Color.FromHex("#D8363A");

    public const string ClickSound = "Sounds/UI/Click";
    public const string CoinIcon = "Sprites/UI/Coin";

    /// <summary>A screen's canvas, its widgets in the game's look.</summary>
    public static UiCanvas Canvas(GameEngine engine, string name, int sortOrder = 0) =>
        UiBuilder.Canvas(engine, name, sortOrder, GameLook.Theme);

    /// <summary>A button that clicks audibly and then runs its actions in order.</summary>
    public static UiButton Button(Behaviour parent, string name, string label, Color color, Vector2 size, params Action[] actions)
    {
        UiButton button = UiBuilder.Button(parent, name, label, null, color);
        button.Rect().Size = size;
        GameEngine engine = parent.Engine;
        button.Bindings.Add(() => PlayClick(engine));
        button.Bindings.AddRange(actions);
        return button;
    }

    public static void PlayClick(GameEngine engine)
    {
        AudioClip? clip = engine.Resources.LoadAudioClip(ClickSound);
        if (clip is not null)
        {
            engine.Audio.PlayOnce(clip, 0.6f, ignoresPause: true);
        }
    }

    /// <summary>A panel with the look's border and corners, in the look's panel colour unless given one.</summary>
    public static UiPanel Panel(Behaviour parent, string name, Vector2 size, Color? color = null)
    {
        UiPanel panel = UiBuilder.Panel(parent, name);
        panel.Rect().Size = size;
        if (color is Color given)
        {
            panel.Color = given;
        }
        return panel;
    }

    /// <summary>
    /// A modal dialog: a dim backdrop over the whole screen that catches the pointer, and a centred
    /// panel with a title, a message and a row of buttons. Returns the backdrop (the object to show
    /// and hide) and the panel.
    /// </summary>
    public static (SceneObject Dialog, UiPanel Panel) Modal(Behaviour parent, string name, string title, string message, Vector2 size, params UiButtonSpec[] buttons)
    {
        using (parent.Engine.BeginCreation())
        {
            UiImage backdrop = UiBuilder.Image(parent, name, Backdrop);
            backdrop.Rect().Fill();
            UiPanel panel = Panel(backdrop, "Panel", size);
            UiText heading = UiBuilder.Text(panel, "Title", title, 32f, FontStyle.Bold, UiAlign.Top);
            TopStrip(heading.Rect(), top: 20, height: 44, sideMargin: 24);
            UiText body = UiBuilder.Text(panel, "Message", message, GameLook.BodySize, FontStyle.Regular, UiAlign.Top);
            body.Wrap = true;
            body.Rect().Fill(32, 76, 32, 92);
            UiRect row = UiBuilder.Box(panel, "Buttons");
            row.Pin(new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(size.X - 48, GameLook.ButtonHeight));
            UiHorizontalLayout layout = row.AddComponent<UiHorizontalLayout>();
            layout.Spacing = 16;
            layout.ChildAlign = UiAlign.Center;
            float width = MathF.Min(220f, (size.X - 48 - 16 * (buttons.Length - 1)) / Math.Max(1, buttons.Length));
            foreach (UiButtonSpec spec in buttons)
            {
                Button(row, spec.Name, spec.Label, spec.Color, new Vector2(width, GameLook.ButtonHeight), spec.Actions);
            }
            backdrop.Object.SetActive(false);
            return (backdrop.Object, panel);
        }
    }

    /// <summary>The coin counter of a top bar: a dark box pinned by its top-right corner, the coin icon and the count in gold.</summary>
    public static UiText CoinBox(Behaviour parent, Vector2 topRightOffset)
    {
        UiPanel coins = Panel(parent, "CoinBox", new Vector2(190, 56), GameLook.Field);
        coins.Rect().Pin(new Vector2(1, 0), topRightOffset, new Vector2(190, 56));
        UiImage coinIcon = UiBuilder.Image(coins, "CoinIcon", Color.White, parent.Engine.Resources.LoadSprite(CoinIcon));
        coinIcon.Rect().Pin(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(40, 40));
        coinIcon.RaycastTarget = false;
        return Label(coins, "CoinText", "0", 28, FontStyle.Bold, UiAlign.Right, new Vector2(56, 8), new Vector2(120, 40), GameLook.Gold);
    }

    /// <summary>The rank box of a top bar: the badge, the rank's name and the experience bar towards the next rank.</summary>
    public static (UiPanel Box, UiImage Badge, UiText Name, UiImage Bar) RankBox(Behaviour parent, Vector2 topRightOffset, float barWidth)
    {
        UiPanel rank = Panel(parent, "RankBox", new Vector2(330, 56), GameLook.Field);
        rank.Rect().Pin(new Vector2(1, 0), topRightOffset, new Vector2(330, 56));
        UiImage badge = UiBuilder.Image(rank, "RankBadge", Color.White);
        badge.Rect().Pin(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(44, 44));
        UiText name = Label(rank, "RankName", "", 16, FontStyle.Bold, UiAlign.Left, new Vector2(60, 6), new Vector2(262, 22));
        UiImage track = UiBuilder.Image(rank, "XpTrack", Slate);
        track.Rect().Pin(Vector2.Zero, new Vector2(60, 33), new Vector2(barWidth, 12));
        track.CornerRadius = 4;
        UiImage bar = UiBuilder.Image(track, "XpBar", GameLook.Gold);
        bar.Rect().Fill();
        bar.CornerRadius = 4;
        bar.Fill = ImageFillMode.Horizontal;
        return (rank, badge, name, bar);
    }

    /// <summary>Stretches a rectangle across the top of its parent: a strip of the given height, inset from the sides.</summary>
    public static UiRect TopStrip(UiRect rect, float top, float height, float sideMargin)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.Position = new Vector2(0f, top);
        rect.Size = new Vector2(-2f * sideMargin, height);
        return rect;
    }

    /// <summary>Sets a text's rectangle: pinned by its top-left corner inside the parent.</summary>
    public static UiText Label(Behaviour parent, string name, string text, float size, FontStyle style, UiAlign align, Vector2 position, Vector2 box, Color? color = null)
    {
        UiText label = UiBuilder.Text(parent, name, text, size, style, align);
        label.Rect().Pin(Vector2.Zero, position, box);
        label.Color = color ?? GameLook.Text;
        return label;
    }

    /// <summary>An on-screen pad in a corner: a stick that moves (Horizontal/Vertical) or a look pad (Mouse X/Y).</summary>
    public static UiVirtualStick VirtualPad(UiRect parent, string name, Vector2 corner, Vector2 offset, float size, bool isStick)
    {
        UiImage pad = UiBuilder.Image(parent, name, Color.Black.Fade(0.3f));
        pad.Rect().Pin(corner, offset, new Vector2(size, size));
        pad.CornerRadius = size / 2f;
        pad.BorderColor = Color.White.Fade(0.5f);
        pad.BorderWidth = 2;
        UiVirtualStick stick = pad.AddComponent<UiVirtualStick>();
        stick.IsStick = isStick;
        if (!isStick)
        {
            stick.HorizontalAxis = InputState.MouseX;
            stick.VerticalAxis = InputState.MouseY;
        }
        return stick;
    }
}

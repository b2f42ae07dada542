using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>The battle's own widgets: both teams' strength and counts at the top, the result banner, the speed and camera buttons.</summary>
public static class BattleScreen
{
    private const float BarWidth = 360f;
    private const float BarHeight = 18f;

    /// <summary>The widest window (in reference pixels) whose strips are drawn narrower, and their bars' width then.</summary>
    private const float NarrowStripsBelow = 1170f;
    private const float NarrowBarWidth = 256f;

    /// <summary>Room kept free at the bottom of the screen for the banner strip.</summary>
    public const float BottomClearance = 80f;

    /// <summary>How far toasts stand above their usual place in a battle: over the key hint, clear of the speed buttons.</summary>
    public const float ToastLift = 84f;

    /// <summary>The two strength bars with their labels and unit counts, and the result banner; wired into the arena.</summary>
    public static void BuildStrength(UiCanvas canvas, MatrixGrid arena)
    {
        (arena.PlayerName1Text, arena.Player1HealthImage, UiText countA) = TeamStrip(canvas, "TeamA", "Your army", GameUi.TeamA, 0f);
        (arena.PlayerName2Text, arena.Player2HealthImage, UiText countB) = TeamStrip(canvas, "TeamB", "Enemy army", GameUi.TeamB, 1f);
        HealthScript a = arena.Player1HealthImage.AddComponent<HealthScript>();
        a.TotalHealth = arena.Player1HealthImage;
        a.HealthBarValue = arena;
        HealthBarScript b = arena.Player2HealthImage.AddComponent<HealthBarScript>();
        b.TotalHealth = arena.Player2HealthImage;
        b.HealthBarValue = arena;
        BattleHud hud = canvas.AddComponent<BattleHud>();
        hud.Arena = arena;
        hud.TeamACount = countA;
        hud.TeamBCount = countB;

        UiPanel status = GameUi.Panel(canvas, "StatusPanel", new Vector2(460, 150));
        // Below the objective line (which stays up as the battle ends), not over it.
        status.Rect().Pin(new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(460, 150));
        status.RaycastTarget = false;
        UiRect single = UiBuilder.Box(status, "SinglePlayerPanel");
        single.Fill();
        UiPanel singlePanel = single.AddComponent<UiPanel>();
        singlePanel.Color = Color.Clear;
        singlePanel.RaycastTarget = false;
        UiText headline = UiBuilder.Text(single, "SinglePlayerText", string.Empty, 44, FontStyle.Bold, UiAlign.Center);
        headline.Rect().Pin(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(440, 56));
        headline.Shadow = true;
        headline.AddComponent<ResultHeadline>();
        UiText bonusTitle = UiBuilder.Text(single, "BonusTitle", "Survivors' bonus", GameLook.SmallSize, FontStyle.Regular, UiAlign.Center);
        bonusTitle.Rect().Pin(new Vector2(0.5f, 0), new Vector2(0, 74), new Vector2(440, 20));
        bonusTitle.Color = GameLook.DimText;
        arena.BonusCoins = BonusLine(single, "BonusCoins", "coins", GameLook.Gold, -90f);
        arena.BonusXP = BonusLine(single, "BonusXP", "XP", GameLook.Text, 90f);
        arena.StatusPanel = status;
        arena.SinglePlayerPanel = singlePanel;
        arena.SinglePlayerText = headline;
        status.Object.SetActive(false);
        singlePanel.Object.SetActive(false);
    }

    /// <summary>The speed buttons and the camera button along the bottom of the screen.</summary>
    public static void BuildControls(UiCanvas canvas, BRX_GameController controller)
    {
        BattleHud? hud = canvas.GetComponent<BattleHud>();
        UiPanel strip = GameUi.Panel(canvas, "TimeControls", new Vector2(5 * 76 + 12, 60), GameLook.Field);
        strip.Rect().Pin(new Vector2(0.5f, 1f), new Vector2(0, -BottomClearance), new Vector2(5 * 76 + 12, 60));
        string[] labels = ["II", "0.25×", "1×", "2×", "4×"];
        var buttons = new UiButton[labels.Length];
        for (int i = 0; i < labels.Length; i++)
        {
            int index = i;
            UiButton button = GameUi.Button(strip, "Speed " + labels[i], labels[i], GameUi.Slate, new Vector2(70, 48), () => hud?.SetSpeed(index));
            button.Rect().Pin(new Vector2(0, 0.5f), new Vector2(12 + i * 76, 0), new Vector2(70, 48));
            buttons[i] = button;
        }
        if (hud is not null)
        {
            hud.SpeedButtons = buttons;
        }
        ObserverCycle cycle = canvas.AddComponent<ObserverCycle>();
        cycle.Controller = controller;
        cycle.LevelRequired = [1, ObserverSelectionScene.DroneLevel, ObserverSelectionScene.TrenchCameraLevel];
        canvas.AddComponent<ToastArea>().Lift = ToastLift;
        UiButton camera = GameUi.Button(canvas, "CameraSwitchButton", "Camera", GameUi.Slate, new Vector2(150, GameLook.ButtonHeight), cycle.Next);
        camera.Rect().Pin(new Vector2(1f, 0f), new Vector2(-24, 92), new Vector2(150, GameLook.ButtonHeight));
    }

    private static (UiText Label, UiImage Bar, UiText Count) TeamStrip(UiCanvas canvas, string name, string label, Color colour, float side)
    {
        float x = side == 0f ? 24f : -24f;
        UiPanel box = GameUi.Panel(canvas, name + "Strength", new Vector2(BarWidth + 24, 66), GameLook.Field);
        box.Rect().Pin(new Vector2(side, 0), new Vector2(x, 14), new Vector2(BarWidth + 24, 66));
        box.RaycastTarget = false;
        UiAlign align = side == 0f ? UiAlign.Left : UiAlign.Right;
        UiText title = UiBuilder.Text(box, name + "Name", label, GameLook.BodySize, FontStyle.Bold, align);
        title.Rect().Pin(new Vector2(side, 0), new Vector2(side == 0f ? 12 : -12, 6), new Vector2(220, 24));
        title.Color = colour;
        UiText count = UiBuilder.Text(box, name + "Count", string.Empty, GameLook.BodySize, FontStyle.Regular, side == 0f ? UiAlign.Right : UiAlign.Left);
        count.Rect().Pin(new Vector2(1f - side, 0), new Vector2(side == 0f ? -12 : 12, 6), new Vector2(130, 24));
        UiImage track = UiBuilder.Image(box, name + "Track", Color.Black.Fade(0.5f));
        track.Rect().Pin(new Vector2(0.5f, 0), new Vector2(0, 38), new Vector2(BarWidth, BarHeight));
        track.CornerRadius = 4;
        track.RaycastTarget = false;
        UiImage bar = UiBuilder.Image(track, name + "Bar", colour);
        bar.Rect().Fill();
        bar.CornerRadius = 4;
        bar.Fill = ImageFillMode.Horizontal;
        bar.RaycastTarget = false;
        // In a window narrower than about 16:10 the strips close up so they stay clear of the Pause
        // button and the timer in the middle of the top edge.
        NarrowWindowLayout fit = box.AddComponent<NarrowWindowLayout>();
        fit.NarrowerThan = NarrowStripsBelow;
        fit.Wide = () => (box.Rect().Size, track.Rect().Size) = (new Vector2(BarWidth + 24, 66), new Vector2(BarWidth, BarHeight));
        fit.Narrow = () => (box.Rect().Size, track.Rect().Size) = (new Vector2(NarrowBarWidth + 24, 66), new Vector2(NarrowBarWidth, BarHeight));
        return (title, bar, count);
    }

    private static UiText BonusLine(UiRect parent, string name, string unit, Color colour, float x)
    {
        UiText amount = UiBuilder.Text(parent, name, "0", 30, FontStyle.Bold, UiAlign.Right);
        amount.Rect().Pin(new Vector2(0.5f, 0), new Vector2(x - 30, 100), new Vector2(120, 36));
        amount.Color = colour;
        UiText label = UiBuilder.Text(parent, name + "Unit", unit, GameLook.BodySize, FontStyle.Regular, UiAlign.Left);
        // A little clear of the amount's right edge (x + 30), so "0 coins" does not read "0coins".
        label.Rect().Pin(new Vector2(0.5f, 0), new Vector2(x + 71, 106), new Vector2(70, 30));
        label.Color = colour;
        return amount;
    }
}

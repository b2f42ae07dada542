/*
 * Holds the wording of the first-visit tips for three modes and turns it into panels on a canvas
 * above the screen. Build creates the GameTutorial and the dim frame, then calls Sequence once per
 * mode; Sequence calls Tip for each entry and returns the panels in the same order as the texts.
 * The GameTutorial receives the frame and the three arrays, and the buttons on the panels call
 * back into it. Frame and panels all start inactive, so nothing shows until they are switched on.
 */
using System.Globalization;
using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The first-visit instructions a screen carries: a dimmed frame over the screen and, inside it,
/// the instruction panels of the campaign, free mode and online mode, each with its own dismiss
/// button. <see cref="Build"/> adds them and the <see cref="GameTutorial"/> that shows them.
/// </summary>
public static class TutorialOverlay
{
    /// <summary>Above the screen's own canvas, below the platform's banner and dialogs.</summary>
    public const int SortOrderAboveScreen = 100;

    /// <summary>
    /// The order of the entries is the order of the panels. Numbering, progress dots and the label
    /// of the last button follow from the array's length, so an entry can be added or removed here
    /// alone; with seven entries the last panel reads "TIP 7 OF 7".
    /// </summary>
    public static readonly (string Title, string Text)[] Campaign =
    [
        ("Welcome, Commander",
            "This is the placement board: your half of the battlefield. Fill its cells with units, press Go, and your army fights this level's enemy on its own."),
        ("Pick a unit",
            "The unit buttons show each unit's picture and price. Click one to pick it: a frame marks your choice, and every cell you fill next gets that unit."),
        ("Soldiers, commandos, zombies",
            "On land, the drop-down beside the units switches the list between soldiers, commandos and zombies. At sea you choose from your ships."),
        ("Place and remove",
            "Click a cell to place the picked unit, or hold the mouse button and drag across cells to fill a row. Flip the add/remove switch to take units off again: pick the same unit and click its cells."),
        ("Coins",
            "Every unit costs its price in coins, taken from the coins shown at the top. A unit you remove gives its price back. Winning a level pays coins and experience, and your survivors earn a bonus."),
        ("Troop limit and ranks",
            "The troop counter shows your units over the level's limit; once it is full no more fit. Units with a padlock need a higher rank, shown by their badge: win battles to earn experience and climb the ranks."),
        ("Go!",
            "When your army is ready, press Go at the bottom right. Every unit finds the nearest enemy, advances, aims and fires by itself. Good luck!"),
    ];

    /// <summary>
    /// The longest of the three sequences: nine entries give nine dots, a strip of 9 * 18 = 162
    /// units, which still fits left of the buttons.
    /// </summary>
    public static readonly (string Title, string Text)[] FreeMode =
    [
        ("Free mode",
            "Here you command both sides. Build two armies and watch them fight: no coins are spent and there is no troop limit, so the coins show \u221e."),
        ("Two teams",
            "The Team A and Team B buttons switch the grid you are building. Team A fights in blue, Team B in red."),
        ("Start with Team A",
            "You begin on Team A's grid. Build its army first; the other grid waits behind the Team B button."),
        ("Pick a unit",
            "The unit buttons show each unit's picture. Click one to pick it: a frame marks your choice, and every cell you fill next gets that unit."),
        ("Soldiers, commandos, zombies",
            "On land, the drop-down beside the units switches the list between soldiers, commandos and zombies. At sea you choose from your ships."),
        ("Paint the grid",
            "Click a cell to place the picked unit, or hold the mouse button and drag across cells to fill a whole row at once."),
        ("Add or remove",
            "Flip the add/remove switch to take units off again: pick the same unit and click its cells. Clear empties the grid you are building."),
        ("Ranks",
            "Units with a padlock need a higher rank, shown by their badge. Win campaign battles to earn experience and unlock them here too."),
        ("Let them fight",
            "Switch to Team B and build the other army, then press Go and watch which side wins."),
    ];

    /// <summary>
    /// The fee, the rewards and the turn length are plain words here, not read from the match
    /// rules, so a change to those rules has to be repeated in these texts.
    /// </summary>
    public static readonly (string Title, string Text)[] Online =
    [
        ("Online battle",
            "You are matched with another commander. Each of you builds an army on your own grid, and then the two armies fight."),
        ("The entry fee",
            "A match costs 50 coins, paid by the commander who was waiting when the opponent arrived. The winner earns 10 coins and 20 experience."),
        ("20 seconds",
            "Both commanders place at the same time within one 20-second turn. Watch the timer: when it runs out, the battle starts with what you have placed."),
        ("Every unit unlocked",
            "Online, every unit can be chosen whatever your rank, and placing units costs no coins. Only the grid itself limits your army."),
        ("Pick and place",
            "Click a unit button to pick it, then click cells or drag across them. On land, the drop-down switches between soldiers, commandos and zombies."),
        ("Add or remove",
            "Flip the add/remove switch to take units off again: pick the same unit and click its cells."),
        ("Go!",
            "Press Go when your army is ready. When both commanders have pressed Go, or the turn runs out, the battle begins."),
    ];

    /// <summary>
    /// Tip lays out its text and buttons for this size: a change here also changes the room left
    /// for the body text and between the dots and the buttons.
    /// </summary>
    private static readonly Vector2 PanelSize = new(660, 290);

    /// <summary>Adds the overlay over the screen drawn by this canvas and returns its tutorial.</summary>
    public static GameTutorial Build(SceneBuilder builder, UiCanvas canvas)
    {
        GameEngine engine = builder.Engine;
        GameTutorial tutorial = builder.Create<GameTutorial>("GameTutorial");
        // The order is relative to the given canvas: a screen drawn at 10 gets its overlay at 110.
        UiCanvas overlay = GameUi.Canvas(engine, "TutorialCanvas", canvas.SortOrder + SortOrderAboveScreen);
        // The dim frame catches the pointer, so a click meant for a panel never lands on the board beneath.
        UiImage frame = UiBuilder.Image(overlay, "TutorialMessage", new Color(0, 0, 0, 120));
        frame.Rect().Fill();
        tutorial.MsgPanel = frame.Object;
        // The first string goes into object names, the second is shown to the player; that is why
        // free mode passes "FreeMode" and "Free mode".
        tutorial.CampaignInstructions = Sequence(frame, tutorial, "Campaign", "Campaign", Campaign);
        tutorial.FreeModeInstructions = Sequence(frame, tutorial, "FreeMode", "Free mode", FreeMode);
        tutorial.OnlineInstructions = Sequence(frame, tutorial, "Online", "Online", Online);
        // Switched off only after the panels are built beneath it. Showing a tip takes two steps,
        // the frame and then one panel, because each has its own active state.
        frame.Object.SetActive(false);
        return tutorial;
    }

    private static SceneObject[] Sequence(UiImage frame, GameTutorial tutorial, string prefix, string modeName, (string Title, string Text)[] tips)
    {
        var panels = new SceneObject[tips.Length];
        for (int i = 0; i < tips.Length; i++)
        {
            // Tips are numbered from one while the array counts from zero, so panels[0] holds tip
            // 1.
            panels[i] = Tip(frame, tutorial, prefix, modeName, i + 1, tips.Length, tips[i].Title, tips[i].Text);
        }
        return panels;
    }

    private static SceneObject Tip(UiImage frame, GameTutorial tutorial, string prefix, string modeName, int number, int total, string title, string text)
    {
        string n = number.ToString(CultureInfo.InvariantCulture);
        UiPanel panel = GameUi.Panel(frame, $"{prefix}Tip{n}", PanelSize);
        // The offset of -20 lifts the panel a little above the middle of the frame.
        panel.Rect().Pin(new Vector2(0.5f, 0.5f), new Vector2(0, -20), PanelSize);
        panel.BorderColor = GameLook.Gold.Fade(0.7f);

        // The step line combines mode, number and total, as in "FREE MODE · TIP 3 OF 9". Invariant
        // culture keeps upper-casing and digits the same on every device.
        UiText step = UiBuilder.Text(panel, "Step", $"{modeName.ToUpperInvariant()}  \u00b7  TIP {n} OF {total.ToString(CultureInfo.InvariantCulture)}", GameLook.SmallSize, FontStyle.Bold, UiAlign.Left);
        GameUi.TopStrip(step.Rect(), top: 22, height: 20, sideMargin: 32);
        step.Color = GameLook.Gold;
        UiText heading = UiBuilder.Text(panel, "Title", title, 30f, FontStyle.Bold, UiAlign.Left);
        GameUi.TopStrip(heading.Rect(), top: 46, height: 42, sideMargin: 32);
        UiText body = UiBuilder.Text(panel, "Text", text, GameLook.BodySize, FontStyle.Regular, UiAlign.TopLeft);
        body.Wrap = true;
        // The insets clear the heading, which ends at 46 + 42 = 88, and the row of dots and
        // buttons at the bottom. On a panel of 660 by 290 that leaves the body 660 - 64 = 596 wide
        // and 290 - 192 = 98 high, so a longer tip has to wrap within that space.
        body.Rect().Fill(32, 100, 32, 92);
        body.Color = new Color(0xDC, 0xE1, 0xE8);

        UiRect dots = UiBuilder.Box(panel, "Progress");
        // Each dot takes a step of 18: 10 for the dot and 8 for the gap. The strip starts at 32
        // and the skip button at 660 - 216 - 150 = 294, so 14 tips, ending at 284, still fit
        // between them.
        dots.Pin(new Vector2(0, 1), new Vector2(32, -46), new Vector2(total * 18, 10));
        for (int i = 1; i <= total; i++)
        {
            // Dots up to and including the current tip are gold and the rest take the border
            // colour: on tip 3 of 7, dots 1 to 3 are gold.
            UiImage dot = UiBuilder.Image(dots, "Dot" + i.ToString(CultureInfo.InvariantCulture), i <= number ? GameLook.Gold : GameLook.PanelBorder);
            dot.Rect().Pin(Vector2.Zero, new Vector2((i - 1) * 18, 0), new Vector2(10, 10));
            // Half of the dot's size of 10, which makes the square image a circle.
            dot.CornerRadius = 5;
            dot.RaycastTarget = false;
        }

        string label = number == total ? "Got it" : "Next";
        // The number counted from one is also the array index of the tip that follows: tip 1
        // passes 1, where tip 2 is stored, and tip 7 of 7 passes 7, one past the last index. The
        // lambda captures this call's own parameter, so each button keeps its own number.
        UiButton next = GameUi.Button(panel, $"{prefix}TipNext{n}", label, GameLook.Green, new Vector2(180, GameLook.ButtonHeight), () => tutorial.ShowInstruction(number));
        next.Rect().Pin(new Vector2(1, 1), new Vector2(-24, -24), new Vector2(180, GameLook.ButtonHeight));
        // The last tip gets no skip button, since its "Got it" button already stands at the end of
        // the sequence.
        if (number < total)
        {
            UiButton skip = GameUi.Button(panel, $"{prefix}TipSkip{n}", "Skip tips", GameUi.Slate, new Vector2(150, GameLook.ButtonHeight), tutorial.Skip);
            // The offset adds up the right margin of 24, the next button's width of 180 and a gap
            // of 12, so it must change together with that button's width or margin.
            skip.Rect().Pin(new Vector2(1, 1), new Vector2(-24 - 180 - 12, -24), new Vector2(150, GameLook.ButtonHeight));
        }
        // Panels are switched off one by one as well as through the frame; otherwise activating
        // the frame would show all tips of all modes on top of each other.
        panel.Object.SetActive(false);
        return panel.Object;
    }
}

/*
 * Shows the two armies as plain text and runs no fight. Build makes the canvas and the PlainScreen
 * controller, takes both army lists from the GameManager singleton, and has ArmyColumn place one
 * panel per team, filled with the text that Describe makes from the list. That text is composed
 * once, while the scene is built, so a later change to a list does not reach the screen.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The battle screen until the arena is built: both armies handed over by the placement board,
/// listed unit by unit (name, row, column) in their team colours, and the way back to the menu.
/// </summary>
public sealed class InterimBattleScene : SceneDefinition
{
    public const string TeamAColor = "#2F6FE0";
    public const string TeamBColor = "#D8363A";

    public override string Name => nameof(Scenes.GamePlay);

    public override void Build(SceneBuilder builder)
    {
        GameEngine engine = builder.Engine;
        GameManager game = GameManager.Instance;
        UiCanvas canvas = UiBuilder.Canvas(engine, "GamePlayCanvas");
        UiImage background = UiBuilder.Image(canvas, "Background", GameUi.Background);
        background.Rect().Fill();
        background.RaycastTarget = false;
        PlainScreen screen = builder.Create<PlainScreen>(Name);
        screen.PreviousScene = Scenes.MainMenu;
        builder.CreateObject(Name + "Ads").AddComponent<GamePlayAdManager>();

        screen.Heading = GameUi.Label(canvas, "Heading", Name, 36, FontStyle.Bold, TextAlign.Top, new Vector2(0, 24), new Vector2(1280, 48));
        UiText note = GameUi.Label(canvas, "Message", "The battle will be fought here. These are the armies that marched in:", UiLook.BodySize,
            FontStyle.Regular, TextAlign.Top, new Vector2(140, 80), new Vector2(1000, 26), UiLook.DimText);
        note.Wrap = true;
        ArmyColumn(canvas, "TeamAList", "Team A", TeamAColor, game.TeamA, 40);
        ArmyColumn(canvas, "TeamBList", "Team B", TeamBColor, game.TeamB, 660);
        UiButton back = GameUi.Button(canvas, "BackButton", "Back", GameUi.Slate, new Vector2(160, UiLook.ButtonHeight), screen.BackBtn);
        back.Rect().Pin(Vector2.Zero, new Vector2(20, 20), new Vector2(160, UiLook.ButtonHeight));
    }

    private static void ArmyColumn(UiCanvas canvas, string name, string team, string color, List<CellProperties>? army, float x)
    {
        UiPanel panel = GameUi.Panel(canvas, name, new Vector2(580, 500));
        // Both columns are 580 wide, so at x 40 and 660 they cover 40 to 620 and 660 to 1240,
        // leaving 40 between them and at each side of a 1280 wide canvas.
        panel.Rect().Pin(Vector2.Zero, new Vector2(x, 124), new Vector2(580, 500));
        UiText text = UiBuilder.Text(panel, name + "Text", Describe(team, color, army), UiLook.SmallSize, FontStyle.Regular, TextAlign.TopLeft);
        text.Rect().Fill(16, 12, 16, 12);
        // Describe writes the team colour as a tag, which only works as a colour with markup on.
        text.Markup = true;
        text.Wrap = true;
    }

    /// <summary>"Team A" in its colour with the unit count, then one line per unit: its name, row and column.</summary>
    public static string Describe(string team, string color, List<CellProperties>? army)
    {
        var text = new StringBuilder();
        // A null army reads "0 units", the same as an empty list, and the loop below then adds no
        // lines.
        int count = army?.Count ?? 0;
        text.Append(CultureInfo.InvariantCulture, $"<color={color}>{team}</color>: {count} {(count == 1 ? "unit" : "units")}");
        foreach (CellProperties unit in army ?? [])
        {
            // A cell without an object to spawn still gets its line. Row and column are printed as
            // stored, with no shift to count from 1.
            string unitName = unit.ObjToSpawn?.Name ?? "(no template)";
            text.Append('\n').Append(CultureInfo.InvariantCulture, $"{unitName}, row {unit.RowIndex}, column {unit.ColumnIndex}");
        }
        return text.ToString();
    }
}

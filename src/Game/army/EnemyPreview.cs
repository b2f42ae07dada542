using System.Globalization;
using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// On a campaign board, the enemy army of the level before Go: a read-only copy of its grid, shown
/// in place of the player's grid while the switch is on. Free and online boards have no preset
/// enemy, so the switch hides itself there.
/// </summary>
public sealed class EnemyPreview : Behaviour
{
    /// <summary>The container the enemy's cells are laid out in (a grid layout, like the board's).</summary>
    public UiRect? Grid;

    /// <summary>The button that switches between the player's grid and the enemy's.</summary>
    public UiButton? Switch;

    /// <summary>The board's hint line, which says the enemy's grid is only for reading while it shows.</summary>
    public UiText? Hint;

    public Vector2 CellSize = new(68, 50);

    private string? hintText;

    /// <summary>Whether the enemy's grid is on show.</summary>
    public bool Showing { get; private set; }

    /// <summary>The units of the level's enemy army as shown, by cell name.</summary>
    public IReadOnlyDictionary<string, CellProperties> Units => units;

    private readonly Dictionary<string, CellProperties> units = new(StringComparer.Ordinal);

    protected override void OnSceneStart()
    {
        GameManager game = GameManager.Instance;
        BattlePlacement? board = BattlePlacement.Instance;
        if (game.AIMode || game.Sandbox || board is null || Grid is null)
        {
            Switch?.Object.SetActive(false);
            Grid?.Object.SetActive(false);
            return;
        }
        Level[] levels = (game.NavalMode ? board.LevelsNaval : board.Levels)?.Levels ?? [];
        List<CellProperties> enemy = levels.Length == 0 ? [] : levels[LevelTable.IndexOf(game.CurrentLevel, levels.Length, out _)].TeamB;
        BuildCells(board.Rows, board.Columns, enemy, board.GridColor_2);
        Switch?.Object.SetActive(true);
        SetLabel("Enemy army");
        Grid.Object.SetActive(false);
    }

    /// <summary>Shows the enemy's grid in place of the player's, or the player's again.</summary>
    public void Toggle()
    {
        BattlePlacement? board = BattlePlacement.Instance;
        if (Grid is null || board is null)
        {
            return;
        }
        Showing = !Showing;
        Grid.Object.SetActive(Showing);
        board.CellParent_1?.Object.SetActive(!Showing);
        SetLabel(Showing ? "Your army" : "Enemy army");
        if (Switch?.GetComponent<UiImage>() is UiImage face)
        {
            face.Color = Showing ? board.GridColor_1 : board.GridColor_2;
        }
        if (Hint is not null)
        {
            hintText ??= Hint.Text;
            Hint.Text = Showing ? "The army you will face on this level; it cannot be changed" : hintText;
        }
        if (Showing && board.EditedTeamText is UiText title)
        {
            title.Text = "Enemy army (" + units.Count.ToString(CultureInfo.InvariantCulture) + " units)";
            title.Color = board.GridColor_2;
        }
        else
        {
            board.UpdateUI();
        }
    }

    private void SetLabel(string text)
    {
        if (Switch?.Object.Transform.Find("Label")?.Object.GetComponent<UiText>() is UiText label)
        {
            label.Text = text;
        }
    }

    private void BuildCells(int rows, int columns, List<CellProperties> enemy, Color border)
    {
        if (Grid!.GetComponent<UiGridLayout>() is UiGridLayout layout)
        {
            layout.Columns = columns;
        }
        var byCell = new Dictionary<(int, int), CellProperties>();
        foreach (CellProperties unit in enemy)
        {
            byCell.TryAdd((unit.RowIndex, unit.ColumnIndex), unit);
        }
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                string name = string.Create(CultureInfo.InvariantCulture, $"EnemyCell_r{r}_c{c}");
                UiImage cell = UiBuilder.Image(Grid, name, new Color(0x12, 0x17, 0x1F));
                cell.Rect().Size = CellSize;
                cell.CornerRadius = 4;
                cell.BorderColor = border;
                cell.BorderWidth = 1.5f;
                cell.RaycastTarget = false;
                if (byCell.TryGetValue((r, c), out CellProperties? unit))
                {
                    units[name] = unit;
                    UiImage icon = UiBuilder.Image(cell, "Icon", Color.White, unit.ObjIcon);
                    icon.Rect().Pin(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 44));
                    icon.RaycastTarget = false;
                }
            }
        }
    }
}

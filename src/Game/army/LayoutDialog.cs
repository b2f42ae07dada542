using System.Globalization;
using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The placement board's layouts dialog: a name and Save for the army on the board, and the saved
/// layouts of this kind of board, a page at a time, each loaded with a click.
/// </summary>
public sealed class LayoutDialog : Behaviour
{
    public const string DialogName = "LayoutDialog";
    public const string OpenButtonName = "LayoutsButton";
    public const int RowsPerPage = 5;

    public BattlePlacement? Board;
    public UiTextInput? NameInput;
    public UiText? Heading;
    public UiText? Message;
    public UiButton? PreviousPage;
    public UiButton? NextPage;
    public List<UiButton> Rows = new();

    private IReadOnlyList<string> names = [];
    private int page;

    /// <summary>Opens the dialog with the saved layouts listed and a name to save under.</summary>
    public void Show()
    {
        BattlePlacement? board = Board ??= BattlePlacement.Instance;
        if (board is null)
        {
            return;
        }
        if (NameInput is not null && NameInput.Text.Length == 0)
        {
            NameInput.Text = GameManager.Instance.AIMode ? "Free battle" : "Level " + GameManager.Instance.CurrentLevel.ToString(CultureInfo.InvariantCulture);
        }
        if (Heading is not null)
        {
            Heading.Text = board.LayoutKind switch
            {
                "naval" => "Fleet layouts",
                "free" or "free-naval" => "Free mode layouts (both teams)",
                _ => "Army layouts",
            };
        }
        names = board.LayoutNames();
        page = 0;
        Object.SetActive(true);
        Refresh();
    }

    public void Hide()
    {
        Engine.UiEvents.SetFocus(null);
        Object.SetActive(false);
    }

    /// <summary>Saves the board's army under the name typed; the dialog closes so the notice shows.</summary>
    public void Save()
    {
        if (Board is null || NameInput is null)
        {
            return;
        }
        if (Board.SaveLayout(NameInput.Text) is string kept)
        {
            NameInput.Text = kept;
        }
        Hide();
    }

    /// <summary>Loads the layout of a row of the shown page and closes the dialog.</summary>
    public void Load(int row)
    {
        int at = page * RowsPerPage + row;
        if (Board is null || at >= names.Count)
        {
            return;
        }
        NameInput?.Text = names[at];
        Hide();
        Board.LoadLayout(names[at]);
    }

    public void Turn(int step)
    {
        int pages = Math.Max(1, (names.Count + RowsPerPage - 1) / RowsPerPage);
        page = Math.Clamp(page + step, 0, pages - 1);
        Refresh();
    }

    private void Refresh()
    {
        for (int i = 0; i < Rows.Count; i++)
        {
            int at = page * RowsPerPage + i;
            bool shown = at < names.Count;
            Rows[i].Object.SetActive(shown);
            if (shown && Rows[i].Object.Transform.Find("Label")?.Object.GetComponent<UiText>() is UiText label)
            {
                label.Text = names[at];
            }
        }
        int pages = Math.Max(1, (names.Count + RowsPerPage - 1) / RowsPerPage);
        PreviousPage?.Object.SetActive(pages > 1);
        NextPage?.Object.SetActive(pages > 1);
        if (PreviousPage is not null)
        {
            PreviousPage.Interactable = page > 0;
        }
        if (NextPage is not null)
        {
            NextPage.Interactable = page < pages - 1;
        }
        if (Message is not null)
        {
            Message.Text = names.Count == 0 ? "No saved layouts yet."
                : pages > 1 ? string.Create(CultureInfo.InvariantCulture, $"Click a layout to load it (page {page + 1} of {pages}).")
                : "Click a layout to load it.";
        }
    }

    /// <summary>Builds the dialog, hidden, and the button that opens it; returns the button.</summary>
    public static UiButton Build(UiCanvas canvas, BattlePlacement board)
    {
        using (canvas.Engine.BeginCreation())
        {
            // The button comes first so that the open dialog draws over it.
            LayoutDialog? made = null;
            // In the top bar, between the screen's title and the troop counter (the bottom of the screen is the banner's).
            var open = new Vector2(106, GameLook.ButtonHeight);
            UiButton opener = GameUi.Button(canvas, OpenButtonName, "Layouts", GameUi.Slate, open, () => made?.Show());
            opener.Rect().Pin(Vector2.Zero, new Vector2(398, 12), open);
            opener.Object.SetActive(!GameManager.Instance.Sandbox);

            UiImage backdrop = UiBuilder.Image(canvas, DialogName, new Color(0x0B, 0x0F, 0x15, 250));
            backdrop.Rect().Fill();
            LayoutDialog dialog = made = backdrop.AddComponent<LayoutDialog>();
            dialog.Board = board;
            var size = new Vector2(640, 560);
            UiPanel card = GameUi.Panel(backdrop, "Card", size, GameUi.CardFace);
            // A little above the middle, clear of the banner strip along the bottom.
            card.Rect().Pin(new Vector2(0.5f, 0.5f), new Vector2(0, -32), size);
            dialog.Heading = UiBuilder.Text(card, "Title", "Army layouts", 32f, FontStyle.Bold, UiAlign.Top);
            GameUi.TopStrip(dialog.Heading.Rect(), top: 18, height: 44, sideMargin: 24);

            GameUi.Label(card, "SaveLabel", "Save the army on the board as", GameLook.BodySize, FontStyle.Regular, UiAlign.Left, new Vector2(32, 74), new Vector2(560, 26), GameLook.DimText);
            dialog.NameInput = UiBuilder.TextInput(card, "LayoutNameInput", "Layout name", LayoutStore.MaxNameLength);
            dialog.NameInput.Rect().Pin(Vector2.Zero, new Vector2(32, 104), new Vector2(400, 48));
            dialog.NameInput.Submitted += _ => dialog.Save();
            var save = new Vector2(160, 48);
            GameUi.Button(card, "LayoutSaveButton", "Save", GameLook.Gold, save, dialog.Save).Rect().Pin(Vector2.Zero, new Vector2(448, 104), save);

            dialog.Message = GameUi.Label(card, "LayoutMessage", "", GameLook.BodySize, FontStyle.Regular, UiAlign.Left, new Vector2(32, 172), new Vector2(576, 26), GameLook.DimText);
            var rowSize = new Vector2(576, 44);
            for (int i = 0; i < RowsPerPage; i++)
            {
                int row = i;
                UiButton button = GameUi.Button(card, "LayoutRow" + i.ToString(CultureInfo.InvariantCulture), "", GameUi.Slate, rowSize, () => dialog.Load(row));
                button.Rect().Pin(Vector2.Zero, new Vector2(32, 206 + i * 50), rowSize);
                dialog.Rows.Add(button);
            }

            var arrow = new Vector2(120, GameLook.ButtonHeight);
            dialog.PreviousPage = GameUi.Button(card, "LayoutPreviousPage", "< Page", GameUi.Slate, arrow, () => dialog.Turn(-1));
            dialog.PreviousPage.Rect().Pin(new Vector2(0, 1), new Vector2(32, -20), arrow);
            dialog.NextPage = GameUi.Button(card, "LayoutNextPage", "Page >", GameUi.Slate, arrow, () => dialog.Turn(1));
            dialog.NextPage.Rect().Pin(new Vector2(1, 1), new Vector2(-32, -20), arrow);
            var close = new Vector2(180, GameLook.ButtonHeight);
            GameUi.Button(card, "LayoutCloseButton", "Close", GameUi.Slate, close, dialog.Hide).Rect().Pin(new Vector2(0.5f, 1), new Vector2(0, -20), close);
            backdrop.Object.SetActive(false);

            return opener;
        }
    }
}

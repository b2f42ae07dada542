using System.Globalization;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// A unit button of the picker: shows the unit's icon, name and price, is locked (padlock and the
/// badge of the rank it needs) while the player's rank is too low, and on a press highlights itself
/// and becomes the board's chosen unit. A locked card still shows the unit's name and price.
/// Hovering the card, or pressing it with the right button, shows the unit's stats in the screen's
/// stats panel. The four unit families differ only in their record.
/// </summary>
public abstract class UnitButton : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler
{
    public UiImage? Icon;
    public UiImage? RankIcon;
    public UiText? Price;

    /// <summary>The coin beside the price; hidden with it online, where nothing costs coins.</summary>
    public SceneObject? PriceCoin;
    public SceneObject? Locked;
    public UiText? UnitName;
    public BattlePlacement? Battle;
    public UnitStatsPanel? StatsPanel;

    private UnitStats? stats;

    protected abstract string? RecordName { get; }

    protected abstract Sprite? RecordIcon { get; }

    protected abstract int RecordPrice { get; }

    protected abstract int RecordXP { get; }

    protected abstract Template? RecordPrefab { get; }

    protected abstract Rank RecordRank { get; }

    /// <summary>Whether the button stands for a unit yet.</summary>
    protected abstract bool HasRecord { get; }

    /// <summary>Gives a copy of the button template its own record, so filling one button never changes another.</summary>
    protected abstract void OwnRecord();

    protected override void OnCreated()
    {
        OwnRecord();
        GetComponent<UiButton>()?.Bindings.Add(SelectItem);
    }

    protected override void OnSceneStart()
    {
        Battle ??= Engine.FindFirst<BattlePlacement>();
        StatsPanel ??= Engine.FindFirst<UnitStatsPanel>();
    }

    /// <summary>Whether the card is locked for the player's rank (its padlock and badge show).</summary>
    public bool IsLocked => Locked is { ActiveSelf: true };

    /// <summary>The unit's stats, read from its template the first time they are asked for; null without a unit.</summary>
    public UnitStats? Stats => stats ??= HasRecord ? UnitStats.Read(Engine, RecordPrefab, RecordName ?? Name, RecordPrice, RecordRank) : null;

    public void OnPointerEnter(PointerEvent pointer) => ShowStats();

    public void OnPointerExit(PointerEvent pointer)
    {
        if (StatsPanel?.Shown == this)
        {
            StatsPanel.Hide();
        }
    }

    public void OnPointerDown(PointerEvent pointer)
    {
        if (pointer.Button == MouseButton.Right)
        {
            ShowStats();
        }
    }

    /// <summary>Shows this unit's stats in the screen's stats panel.</summary>
    public void ShowStats()
    {
        UnitStatsPanel? panel = StatsPanel ??= Engine.FindFirst<UnitStatsPanel>();
        if (panel is not null && Stats is UnitStats shown)
        {
            panel.Show(this, shown);
        }
    }

    /// <summary>Shows the icon, name and price, and locks the button while the player's rank is below the unit's.</summary>
    public void SetButton()
    {
        if (!HasRecord)
        {
            Log.Warning($"Unit button '{Name}' has no unit in the inspector !");
            return;
        }
        if (Icon is not null)
        {
            Icon.Sprite = RecordIcon;
        }
        if (Price is not null)
        {
            Price.Text = RecordPrice.ToString(CultureInfo.InvariantCulture);
            // Online the coins are "∞" and a unit costs nothing: a price would only mislead.
            bool priced = !GameManager.Instance.Sandbox;
            Price.Object.SetActive(priced);
            PriceCoin?.SetActive(priced);
        }
        if (UnitName is not null)
        {
            string name = RecordName ?? string.Empty;
            UnitName.Text = name;
            // A name of several words takes two lines; a single long word is drawn a little smaller.
            UnitName.Wrap = name.Contains(' ', StringComparison.Ordinal);
        }
        Rank playerRank = SaveData.Instance?.CurrentRank ?? Rank.One;
        if ((int)RecordRank <= (int)playerRank)
        {
            Locked?.SetActive(false);
            return;
        }
        if (GameManager.Instance.Sandbox)
        {
            // Online every unit can be chosen: the lock is not applied.
            return;
        }
        Locked?.SetActive(true);
        UiButton? button = GetComponent<UiButton>();
        if (button is not null)
        {
            button.Interactable = false;
        }
        if (RankIcon is not null)
        {
            RankIcon.Sprite = XPManager.Instance?.GetRankBadge(RecordRank) ?? Engine.Resources.LoadSprite(PlacementArt.RankBadgePath(RecordRank));
        }
    }

    /// <summary>Moves the highlight frame onto this button and makes its unit the chosen one.</summary>
    public void SelectItem()
    {
        BattlePlacement? battle = Battle ??= BattlePlacement.Instance;
        if (battle is null)
        {
            Log.Warning($"Unit button '{Name}' found no placement board");
            return;
        }
        if (battle.Outline is SceneObject outline)
        {
            outline.Transform.SetParent(Transform, keepWorldPose: false);
            outline.GetComponent<UiRect>()?.Fill();
            outline.SetActive(true);
        }
        AddToGrid();
    }

    /// <summary>Writes this button's unit into the board's chosen unit.</summary>
    public void AddToGrid()
    {
        BattlePlacement? battle = Battle ??= BattlePlacement.Instance;
        if (battle is null)
        {
            return;
        }
        battle.TempItem.ObjToSpawn = RecordPrefab;
        battle.TempItem.ObjIcon = RecordIcon;
        battle.TempItem.ObjPrice = RecordPrice;
        battle.TempItem.ObjXP = RecordXP;
    }
}

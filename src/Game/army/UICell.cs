using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>One cell of a placement grid: empty, or holding one unit of one team.</summary>
public sealed class UICell : Behaviour
{
    public const string LimitMessage = "Troops Limit Reached";
    public const string CoinsMessage = "Insufficient Coins";

    public CellProperties Cell_UI = new();
    public BattlePlacement? Battle;
    public CellTrigger? Trigger;
    public UiImage? Icon;
    public Teams Team = Teams.None;
    public bool Occupied;

    private bool ownsRecord;

    protected override void OnCreated()
    {
        OwnRecord();
        if (Trigger is not null)
        {
            Trigger.Cell = this;
        }
    }

    protected override void OnSceneStart() => Battle ??= Engine.FindFirst<BattlePlacement>();

    /// <summary>Writes the cell's row and column into its record.</summary>
    public void CacheMatrix(int x, int y)
    {
        OwnRecord();
        Cell_UI.RowIndex = x;
        Cell_UI.ColumnIndex = y;
    }

    /// <summary>Places the chosen unit on an empty cell (add mode) or takes it off again (remove mode, same unit chosen).</summary>
    public void ToggleGridCell()
    {
        BattlePlacement? battle = Battle ??= BattlePlacement.Instance;
        if (battle is null || battle.TempItem.ObjToSpawn is null)
        {
            return;
        }
        bool addMode = AddRemovePlayerGridScript.instance?.AddRemoveCheck ?? true;
        if (Occupied)
        {
            if (!addMode && battle.TempItem.ObjToSpawn == Cell_UI.ObjToSpawn)
            {
                battle.RemoveFromTeam(Cell_UI);
                Empty();
            }
            return;
        }
        if (!addMode)
        {
            return;
        }
        bool freeMode = GameManager.Instance.AIMode;
        if (!battle.CheckGridValue() && !freeMode)
        {
            battle.TriggerNotify(LimitMessage);
            return;
        }
        Cell_UI.ObjPrice = battle.TempItem.ObjPrice;
        if (battle.CheckCoinAmount(Cell_UI.ObjPrice) || freeMode)
        {
            if (Icon is not null)
            {
                Icon.Sprite = battle.TempItem.ObjIcon;
                Icon.Enabled = true;
            }
            Cell_UI.ObjToSpawn = battle.TempItem.ObjToSpawn;
            Cell_UI.ObjIcon = battle.TempItem.ObjIcon;
            Cell_UI.xpAmount = battle.TempItem.ObjXP;
            Occupied = true;
            Team = battle.CurrentTeam;
            battle.AddToTeam(Cell_UI);
        }
        else
        {
            battle.TriggerNotify(CoinsMessage);
            Cell_UI.ObjPrice = 0;
        }
    }

    /// <summary>Empties the cell; a Team A unit's price goes back to the board's coins outside free mode.</summary>
    public void ClearCell()
    {
        BattlePlacement? battle = Battle ??= BattlePlacement.Instance;
        if (Occupied && Team == Teams.Team_A && !GameManager.Instance.AIMode && battle is not null)
        {
            battle.tempCoins += Cell_UI.ObjPrice;
        }
        Empty();
    }

    /// <summary>
    /// A cell copied from the template must own its record before it is written: a shared one
    /// would make every cell of the board stand on the same square. (A cell in a hidden grid is
    /// only told it was created when the grid first shows, so the copy happens on first use.)
    /// </summary>
    private void OwnRecord()
    {
        if (ownsRecord)
        {
            return;
        }
        ownsRecord = true;
        Cell_UI = new CellProperties
        {
            RowIndex = Cell_UI.RowIndex,
            ColumnIndex = Cell_UI.ColumnIndex,
            ObjIcon = Cell_UI.ObjIcon,
            ObjPrice = Cell_UI.ObjPrice,
            xpAmount = Cell_UI.xpAmount,
            ObjToSpawn = Cell_UI.ObjToSpawn,
        };
    }

    private void Empty()
    {
        if (Icon is not null)
        {
            Icon.Sprite = null;
            Icon.Enabled = false;
        }
        Cell_UI.ObjToSpawn = null;
        Cell_UI.ObjIcon = null;
        Cell_UI.ObjPrice = 0;
        Cell_UI.xpAmount = 0;
        Team = Teams.None;
        Occupied = false;
    }
}

using System.Globalization;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// Saved army layouts on the board: the army on it saved under a name (both teams in free mode),
/// a saved one placed back, and the last army sent into battle placed again after Retry or Next
/// level. Placing follows the board's rules: a unit the player cannot afford, has not unlocked, or
/// that passes the troop limit is skipped, and one notice says how many and why.
/// </summary>
public sealed partial class BattlePlacement
{
    public const string NothingToSave = "Place some units before saving a layout";
    public const string LastArmyBack = "Your last army is back";

    /// <summary>The layouts folder of this kind of board: "land", "naval", "free" or "free-naval".</summary>
    public string LayoutKind => LayoutStore.KindOf(Game.NavalMode, FreeMode);

    public const string NoDataFolder = "Layouts cannot be kept: the game has no data folder";

    /// <summary>The layouts in the data folder; null when the game keeps no files (a run without a data folder).</summary>
    internal LayoutStore? Layouts => Engine.DataFolder is string folder ? new LayoutStore(folder) : null;

    /// <summary>The saved layouts of this kind of board.</summary>
    public IReadOnlyList<string> LayoutNames() => Layouts?.Names(LayoutKind) ?? [];

    /// <summary>Saves the army on the board under a name; returns the name kept, or null when nothing was saved (the player is told why).</summary>
    public string? SaveLayout(string name)
    {
        if (TeamA.Count == 0 && (!FreeMode || TeamB.Count == 0))
        {
            TriggerNotify(NothingToSave);
            return null;
        }
        if (Layouts is not LayoutStore store)
        {
            TriggerNotify(NoDataFolder);
            return null;
        }
        try
        {
            string kept = store.Save(LayoutKind, name, EntriesOf(TeamA), FreeMode ? EntriesOf(TeamB) : null);
            Log.Info($"Layout \"{kept}\" saved to the {LayoutKind} layouts: {TeamA.Count} units{(FreeMode ? $" and {TeamB.Count} for Team B" : string.Empty)}");
            TriggerNotify($"Layout \"{kept}\" saved");
            return kept;
        }
        catch (LayoutException ex)
        {
            Log.Warning(ex.Detail);
            TriggerNotify(ex.Message);
            return null;
        }
    }

    /// <summary>Places a saved layout on the board in place of the army on it; null (and a notice) when the file cannot be used.</summary>
    public LayoutPlacement? LoadLayout(string name)
    {
        (IReadOnlyList<ArmyFileEntry> Units, IReadOnlyList<ArmyFileEntry>? TeamB) layout;
        if (Layouts is not LayoutStore store)
        {
            TriggerNotify(NoDataFolder);
            return null;
        }
        try
        {
            layout = store.Load(LayoutKind, name);
        }
        catch (LayoutException ex)
        {
            Log.Warning($"{ex.Message}: {ex.Detail}");
            TriggerNotify(ex.Message);
            return null;
        }
        LayoutPlacement placed = PlaceArmies(layout.Units, layout.TeamB);
        string notice = placed.Notice($"Layout \"{LayoutStore.Sanitise(name)}\" loaded");
        Log.Info(notice);
        TriggerNotify(notice);
        return placed;
    }

    /// <summary>
    /// Empties the board's grids and places the armies on them (Team B only in free mode), by the
    /// board's rules; the grid edited before stays the one edited.
    /// </summary>
    internal LayoutPlacement PlaceArmies(IReadOnlyList<ArmyFileEntry> units, IReadOnlyList<ArmyFileEntry>? teamB)
    {
        Teams edited = CurrentTeam;
        var placed = new LayoutPlacement();
        IReadOnlyDictionary<string, BoardUnit> known = BoardUnits();
        SetTeam(1);
        ClearGrid();
        Place(units, known, placed);
        if (FreeMode)
        {
            SetTeam(2);
            ClearGrid();
            Place(teamB ?? [], known, placed);
        }
        SetTeam(edited == Teams.Team_B ? 2 : 1);
        return placed;
    }

    /// <summary>The army of one team as army file entries, front row first.</summary>
    internal List<ArmyFileEntry> EntriesOf(List<CellProperties> team)
    {
        var names = new Dictionary<Template, string>();
        foreach (BoardUnit unit in BoardUnits().Values)
        {
            names.TryAdd(unit.Prefab, unit.Name);
        }
        var entries = new List<ArmyFileEntry>(team.Count);
        foreach (CellProperties cell in team.OrderBy(c => c.RowIndex).ThenBy(c => c.ColumnIndex))
        {
            if (cell.ObjToSpawn is Template prefab && names.TryGetValue(prefab, out string? name))
            {
                entries.Add(new ArmyFileEntry(entries.Count, name, cell.RowIndex, cell.ColumnIndex));
            }
            else
            {
                Log.Warning($"The unit at row {cell.RowIndex}, column {cell.ColumnIndex} is in no catalogue of this board; it is left out of the layout");
            }
        }
        return entries;
    }

    /// <summary>After Retry or Next level: the last army sent from this kind of board goes back on it.</summary>
    private void RestoreLastArmy()
    {
        if (Online || Engine.GetSystem<ArmyMemory>().TakeRestore(LayoutKind) is not var (units, teamB))
        {
            return;
        }
        LayoutPlacement placed = PlaceArmies(units, teamB);
        string notice = placed.Notice(LastArmyBack);
        Log.Info(notice);
        TriggerNotify(notice);
    }

    /// <summary>Remembers the army sent into battle, for Retry and Next level.</summary>
    private void RememberArmy() =>
        Engine.GetSystem<ArmyMemory>().Remember(LayoutKind, EntriesOf(TeamA), FreeMode ? EntriesOf(TeamB) : null);

    private void Place(IReadOnlyList<ArmyFileEntry> entries, IReadOnlyDictionary<string, BoardUnit> known, LayoutPlacement placed)
    {
        bool a = CurrentTeam == Teams.Team_A;
        List<UICell> cells = a ? GridCells_1 : GridCells_2;
        Rank rank = SaveData.Instance?.CurrentRank ?? Rank.One;
        foreach (ArmyFileEntry entry in entries)
        {
            int count = a ? Grid_1_Blocks : Grid_2_Blocks;
            if (!known.TryGetValue(entry.Name, out BoardUnit? unit))
            {
                placed.Skip(LayoutPlacement.Unknown);
            }
            else if (entry.Row >= Rows || entry.Column >= Columns || entry.Row * Columns + entry.Column >= cells.Count)
            {
                placed.Skip(LayoutPlacement.OffBoard);
            }
            else if (!Online && (int)unit.RequiredRank > (int)rank)
            {
                placed.Skip(LayoutPlacement.Locked);
            }
            else if (!FreeMode && count >= totalBlocks)
            {
                placed.Skip(LayoutPlacement.TroopLimit);
            }
            else if (!FreeMode && a && !CheckCoinAmount(unit.Price))
            {
                placed.Skip(LayoutPlacement.Coins);
            }
            else
            {
                PutOnCell(cells[entry.Row * Columns + entry.Column], unit);
                placed.Placed++;
            }
        }
    }

    /// <summary>Places a unit on an empty cell as a press in add mode does.</summary>
    private void PutOnCell(UICell cell, BoardUnit unit)
    {
        if (cell.Occupied)
        {
            return;
        }
        cell.Cell_UI.ObjPrice = unit.Price;
        if (cell.Icon is not null)
        {
            cell.Icon.Sprite = unit.Icon;
            cell.Icon.Enabled = true;
        }
        cell.Cell_UI.ObjToSpawn = unit.Prefab;
        cell.Cell_UI.ObjIcon = unit.Icon;
        cell.Cell_UI.xpAmount = unit.XP;
        cell.Occupied = true;
        cell.Team = CurrentTeam;
        AddToTeam(cell.Cell_UI);
    }

    /// <summary>The units this board offers, by name in any case: the land catalogues, or the fleet at sea.</summary>
    private Dictionary<string, BoardUnit> BoardUnits()
    {
        var units = new Dictionary<string, BoardUnit>(StringComparer.OrdinalIgnoreCase);
        void Add(string name, Sprite? icon, int price, int xp, Template? prefab, Rank rank)
        {
            if (prefab is not null)
            {
                units.TryAdd(name, new BoardUnit(name, icon, price, xp, prefab, rank));
            }
        }
        if (Game.NavalMode)
        {
            foreach (VehicleButton button in VehiclesPanel?.Object.GetComponentsInChildren<VehicleButton>(includeInactive: true) ?? [])
            {
                if (button.VehicleProperties is Vehiclel v)
                {
                    Add(v.Name, v.Icon, v.Price, v.xpAmount, v.VehiclePrefab, v.RequiredRank);
                }
            }
            foreach (Vehiclel v in Vehicles)
            {
                Add(v.Name, v.Icon, v.Price, v.xpAmount, v.VehiclePrefab, v.RequiredRank);
            }
            return units;
        }
        foreach (Infantry s in Soldiers)
        {
            Add(s.Name, s.Icon, s.Price, s.xpAmount, s.InfantryPrefab, s.RequiredRank);
        }
        foreach (Zombie z in Zombies)
        {
            Add(z.Name, z.Icon, z.Price, z.xpAmount, z.ZombiePrefab, z.RequiredRank);
        }
        foreach (Commando c in Commandos)
        {
            Add(c.Name, c.Icon, c.Price, c.xpAmount, c.CommandoPrefab, c.RequiredRank);
        }
        return units;
    }

    private sealed record BoardUnit(string Name, Sprite? Icon, int Price, int XP, Template Prefab, Rank RequiredRank);
}

/// <summary>What placing a layout did: how many units stand on the board, and how many were skipped for each reason.</summary>
public sealed class LayoutPlacement
{
    public const string Coins = "too costly";
    public const string Locked = "not unlocked";
    public const string TroopLimit = "over the troop limit";
    public const string Unknown = "unknown unit";
    public const string OffBoard = "off the board";

    private static readonly string[] Order = [Coins, Locked, TroopLimit, Unknown, OffBoard];

    public int Placed { get; set; }

    /// <summary>Reason → units skipped for it.</summary>
    public Dictionary<string, int> Skipped { get; } = new(StringComparer.Ordinal);

    public int SkippedCount => Skipped.Values.Sum();

    internal void Skip(string reason) => Skipped[reason] = Skipped.GetValueOrDefault(reason) + 1;

    /// <summary>The one notice: the headline and the units placed, then the skipped ones by reason.</summary>
    public string Notice(string headline)
    {
        string units = Placed == 1 ? "1 unit" : Placed.ToString(CultureInfo.InvariantCulture) + " units";
        if (SkippedCount == 0)
        {
            return $"{headline}: {units}";
        }
        string why = string.Join(", ", Order.Where(Skipped.ContainsKey).Select(r => $"{Skipped[r].ToString(CultureInfo.InvariantCulture)} {r}"));
        return $"{headline}: {units}; {SkippedCount.ToString(CultureInfo.InvariantCulture)} skipped ({why})";
    }
}

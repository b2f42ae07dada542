/*
 * Fills the unit picker of the placement board. On a land board OnSceneStart runs, for each
 * family, GetMilitaryData to turn a catalogue into records and then the matching Generate method,
 * which makes one button per record through MakeButton and fills it through an Assign method. A
 * naval board calls SetShipButtons instead, since its buttons already stand in the panel with
 * their records. The family lists also serve BoardUnits, which looks units up by name when an army
 * is placed, so they must be filled before RestoreLastArmy runs.
 */
using Battlegrid.Engine;

namespace Battlegrid.Game;

public sealed partial class BattlePlacement
{
    /// <summary>Reads a catalogue document and appends one record per unit to the list of the family it names.</summary>
    public void GetMilitaryData(TextDocument? File, string Identifier)
    {
        // Records are appended and the list is not emptied first, so reading the same catalogue
        // twice would list its units twice and give each two buttons.
        foreach (CatalogueUnit u in CatalogueReader.Read(File, Identifier, Engine.Resources))
        {
            // An identifier that matches no case adds nothing and logs nothing here.
            switch (Identifier)
            {
                case CatalogueReader.Soldiers:
                    Soldiers.Add(new Infantry(u.Index, u.Name, u.Icon, u.Price, u.XP, u.Prefab, u.RequiredRank));
                    break;
                case CatalogueReader.Vehicles:
                    // BoardUnits reads this list after the ship buttons and keeps the first record
                    // of a name, so a button's record wins over one added here.
                    Vehicles.Add(new Vehiclel(u.Index, u.Name, u.Icon, u.Price, u.XP, u.Prefab, u.RequiredRank));
                    break;
                case CatalogueReader.Zombies:
                    Zombies.Add(new Zombie(u.Index, u.Name, u.Icon, u.Price, u.XP, u.Prefab, u.RequiredRank));
                    break;
                case CatalogueReader.Commandos:
                    Commandos.Add(new Commando(u.Index, u.Name, u.Icon, u.Price, u.XP, u.Prefab, u.RequiredRank));
                    break;
            }
        }
    }

    public void GenerateSoldiersList()
    {
        foreach (Infantry soldier in Soldiers)
        {
            // A null button skips only this unit; with no template or panel, ten soldiers log ten
            // errors and the board still opens.
            if (MakeButton<InfantryButton>(SoldierButton, SoldiersPanel, "soldier") is InfantryButton button)
            {
                AssignSoldierProperties(soldier, button);
            }
        }
    }

    public void GenerateCommandoList()
    {
        foreach (Commando commando in Commandos)
        {
            if (MakeButton<CommandoButton>(CommandoButton, CommandoPanel, "commando") is CommandoButton button)
            {
                AssignCommandoProperties(commando, button);
            }
        }
    }

    public void GenerateZombieList()
    {
        foreach (Zombie zombie in Zombies)
        {
            if (MakeButton<ZombieButton>(ZombieButton, ZombiePanel, "zombie") is ZombieButton button)
            {
                AssignZombieProperties(zombie, button);
            }
        }
    }

    public void AssignSoldierProperties(Infantry Soldier, InfantryButton Infantry)
    {
        Infantry.Object.Name = Soldier.Name;
        // The button gets a new record with the list entry's values, set before SetButton, which
        // works from it.
        Infantry.InfantryProperties = new Infantry(Soldier.Index, Soldier.Name, Soldier.Icon, Soldier.Price, Soldier.xpAmount, Soldier.InfantryPrefab, Soldier.RequiredRank);
        Infantry.SetButton();
    }

    public void AssignCommandoProperties(Commando commando, CommandoButton commandosz)
    {
        commandosz.Object.Name = commando.Name;
        commandosz.CommandoProperties = new Commando(commando.Index, commando.Name, commando.Icon, commando.Price, commando.xpAmount, commando.CommandoPrefab, commando.RequiredRank);
        commandosz.SetButton();
    }

    public void AssignZombieProperties(Zombie zombie, ZombieButton zombiez)
    {
        zombiez.Object.Name = zombie.Name;
        zombiez.ZombieProperties = new Zombie(zombie.Index, zombie.Name, zombie.Icon, zombie.Price, zombie.xpAmount, zombie.ZombiePrefab, zombie.RequiredRank);
        zombiez.SetButton();
    }

    /// <summary>The naval screen's ship buttons come with their records; they show them and their locks when the board starts.</summary>
    private void SetShipButtons()
    {
        if (VehiclesPanel is null)
        {
            Log.Error("The naval screen has no ship panel in the inspector !");
            return;
        }
        // Inactive buttons are included, so ships on a hidden part of the panel are set up too;
        // BoardUnits searches the same way.
        foreach (VehicleButton button in VehiclesPanel.Object.GetComponentsInChildren<VehicleButton>(includeInactive: true))
        {
            button.SetButton();
        }
    }

    private T? MakeButton<T>(SceneObject? template, UiRect? panel, string family) where T : UnitButton
    {
        if (template is null || panel is null)
        {
            // With both missing, only the template is named.
            Log.Error($"The {family} buttons have no {(template is null ? "button template" : "panel")} in the inspector !");
            return null;
        }
        SceneObject made = Engine.Instantiate(template, parent: panel.Transform);
        made.Transform.LocalScale = System.Numerics.Vector3.One;
        made.SetActive(true);
        T? button = made.GetComponent<T>();
        if (button is null)
        {
            Log.Error($"The {family} button template has no {typeof(T).Name} in the inspector !");
            // The copy is already in the panel, so it is removed rather than left there as a
            // button without a unit.
            made.Destroy();
            return null;
        }
        // Set here so that the button knows its board before the Assign method calls SetButton.
        button.Battle = this;
        return button;
    }
}

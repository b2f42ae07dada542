using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>The picker's category switch: a drop-down that shows one of the soldier, commando and zombie panels.</summary>
public sealed class DropDownScript : Behaviour
{
    public UiDropdown? dropdown;
    public List<string> names = ["Militarty", "Commando", "Zombie"];
    public SceneObject? MilitaryType;
    public SceneObject? CommandoType;
    public SceneObject? ZombieType;

    protected override void OnSceneStart()
    {
        if (dropdown is not null)
        {
            dropdown.Options.AddRange(names.Select(Shown));
            dropdown.SetValueWithoutNotify(0);
        }
        MilitaryType?.SetActive(true);
        CommandoType?.SetActive(false);
        ZombieType?.SetActive(false);
    }

    /// <summary>The words a player reads for a category; the category's name and value stay as they are.</summary>
    public static string Shown(string name) => name == "Militarty" ? "Military" : name;

    public void DropDownIndexChangeFunction(int index) => MilitaryChangeFunction(index);

    /// <summary>0 shows the soldiers, 1 the commandos, 2 the zombies; any other value changes nothing.</summary>
    public void MilitaryChangeFunction(int value)
    {
        if (value is < 0 or > 2)
        {
            return;
        }
        MilitaryType?.SetActive(value == 0);
        CommandoType?.SetActive(value == 1);
        ZombieType?.SetActive(value == 2);
    }
}

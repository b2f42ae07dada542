using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>A soldier of the "Soldiers" catalogue: what a placement costs and earns, the template the battle creates it from, and the rank it needs.</summary>
public sealed class Infantry
{
    public int Index;
    public string Name;
    public Sprite? Icon;
    public int Price;
    public int xpAmount;
    public Template? InfantryPrefab;
    public Rank RequiredRank;

    public Infantry(int index, string name, Sprite? icon, int price, int xpAmount, Template? infantryPrefab, Rank requiredRank)
    {
        Index = index;
        Name = name;
        Icon = icon;
        Price = price;
        this.xpAmount = xpAmount;
        InfantryPrefab = infantryPrefab;
        RequiredRank = requiredRank;
    }
}

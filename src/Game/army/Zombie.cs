using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>A unit of the "Zombies" catalogue: what a placement costs and earns, the template the battle creates it from, and the rank it needs.</summary>
public sealed class Zombie
{
    public int Index;
    public string Name;
    public Sprite? Icon;
    public int Price;
    public int xpAmount;
    public Template? ZombiePrefab;
    public Rank RequiredRank;

    public Zombie(int index, string name, Sprite? icon, int price, int xpAmount, Template? zombiePrefab, Rank requiredRank)
    {
        Index = index;
        Name = name;
        Icon = icon;
        Price = price;
        this.xpAmount = xpAmount;
        ZombiePrefab = zombiePrefab;
        RequiredRank = requiredRank;
    }
}

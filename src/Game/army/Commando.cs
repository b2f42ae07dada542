using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>A unit of the "Commandos" catalogue: what a placement costs and earns, the template the battle creates it from, and the rank it needs.</summary>
public sealed class Commando
{
    public int Index;
    public string Name;
    public Sprite? Icon;
    public int Price;
    public int xpAmount;
    public Template? CommandoPrefab;
    public Rank RequiredRank;

    public Commando(int index, string name, Sprite? icon, int price, int xpAmount, Template? commandoPrefab, Rank requiredRank)
    {
        Index = index;
        Name = name;
        Icon = icon;
        Price = price;
        this.xpAmount = xpAmount;
        CommandoPrefab = commandoPrefab;
        RequiredRank = requiredRank;
    }
}

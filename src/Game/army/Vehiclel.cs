using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>A ship or other vehicle of the "Vehicles" catalogue: what a placement costs and earns, the template the battle creates it from, and the rank it needs.</summary>
public sealed class Vehiclel
{
    public int Index;
    public string Name;
    public Sprite? Icon;
    public int Price;
    public int xpAmount;
    public Template? VehiclePrefab;
    public Rank RequiredRank;

    public Vehiclel(int index, string name, Sprite? icon, int price, int xpAmount, Template? vehiclePrefab, Rank requiredRank)
    {
        Index = index;
        Name = name;
        Icon = icon;
        Price = price;
        this.xpAmount = xpAmount;
        VehiclePrefab = vehiclePrefab;
        RequiredRank = requiredRank;
    }
}

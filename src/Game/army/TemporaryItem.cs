using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>The unit chosen in the picker, which the next touched cells receive; empty until a unit button is pressed.</summary>
public sealed class TemporaryItem
{
    public Template? ObjToSpawn;
    public Sprite? ObjIcon;
    public int ObjPrice;
    public int ObjXP;
}

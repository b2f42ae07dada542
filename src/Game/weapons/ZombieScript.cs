namespace Battlegrid.Game;

/// <summary>The mover of a zombie's attack: it only carries its values and moves nothing.</summary>
public sealed class ZombieScript : WeaponBase
{
    public int Lifetime;

    public float Speed = 80f;

    public float SpeedMax = 80f;

    public float SpeedMult = 1f;
}

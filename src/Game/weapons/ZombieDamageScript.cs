using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>A zombie's melee trigger: every entry of an object with the enemy tag damages it; there is no cooldown.</summary>
public sealed class ZombieDamageScript : DamageBase
{
    public string otherplayertag = string.Empty;

    public void OnTriggerEnter(Collider other)
    {
        if (other is not null && !string.IsNullOrEmpty(otherplayertag) && other.Object.CompareTag(otherplayertag))
        {
            other.Object.SendMessage("ApplyDamage", Damage);
        }
    }
}

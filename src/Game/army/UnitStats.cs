using System.Globalization;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// What a unit brings to a battle, read from the components of its unit template (hit points from
/// its damage manager, range, pace and speed from its behaviour, damage from its gun's projectile
/// or its melee hand) and its price and rank from its catalogue entry: the numbers the battle uses.
/// </summary>
public sealed record UnitStats(string Name, int HitPoints, int DamagePerShot, float Range, float ShotsPerSecond, float Speed, int Price, Rank RequiredRank)
{
    /// <summary>
    /// Reads the template's numbers from a copy made under an inactive holder (so no behaviour
    /// starts), which is destroyed at once. Null when there is no template; a part the template
    /// lacks reads as 0.
    /// </summary>
    public static UnitStats? Read(GameEngine engine, Template? template, string name, int price, Rank rank)
    {
        if (template is null)
        {
            return null;
        }
        SceneObject holder = engine.CreateObject("UnitStatsReading");
        holder.SetActive(false);
        try
        {
            SceneObject unit = engine.Instantiate(template, parent: holder.Transform);
            int hitPoints = unit.GetComponent<DamageManager>()?.HP ?? 0;
            UnitBehaviour? behaviour = unit.GetComponent<UnitBehaviour>();
            float range = behaviour?.AttackRadius ?? 0f;
            float speed = behaviour?.MoveSpeed ?? 0f;
            // The behaviour takes one attack step, one shot (or one swing), every AttackDelay seconds.
            float shots = behaviour is { AttackDelay: > 0f } ? 1f / behaviour.AttackDelay : 0f;
            int damage = behaviour is ZombieAI { zombiedamage: ZombieDamageScript hand }
                ? hand.Damage
                : ShotDamage(engine, holder, behaviour?.Weapon ?? unit.GetComponentInChildren<WeaponLauncher>(includeInactive: true));
            return new UnitStats(name, hitPoints, damage, range, shots, speed, price, rank);
        }
        finally
        {
            engine.DestroyNow(holder);
        }
    }

    /// <summary>The damage of one pull of the trigger: the projectile's damage times the projectiles a shot fires.</summary>
    private static int ShotDamage(GameEngine engine, SceneObject holder, WeaponLauncher? weapon)
    {
        if (weapon?.Missile is not Template missile)
        {
            return 0;
        }
        SceneObject projectile = engine.Instantiate(missile, parent: holder.Transform);
        int each = projectile.GetComponent<DamageBase>()?.Damage ?? 0;
        return (int)Math.Clamp((long)each * Math.Max(1, weapon.NumBullet), int.MinValue, int.MaxValue);
    }

    /// <summary>The labels of the stats panel's lines, in the order shown.</summary>
    public static readonly IReadOnlyList<string> Labels = ["Hit points", "Damage per shot", "Range", "Fire rate", "Speed", "Price", "Rank"];

    /// <summary>The lines of the stats panel, label and value, in the order of <see cref="Labels"/>.</summary>
    public IReadOnlyList<(string Label, string Value)> Lines()
    {
        string[] values =
        [
            HitPoints.ToString(CultureInfo.InvariantCulture),
            DamagePerShot.ToString(CultureInfo.InvariantCulture),
            Range.ToString("0.#", CultureInfo.InvariantCulture) + " m",
            ShotsPerSecond.ToString("0.##", CultureInfo.InvariantCulture) + " shots/s",
            Speed.ToString("0.#", CultureInfo.InvariantCulture) + " m/s",
            Price.ToString(CultureInfo.InvariantCulture),
            XPManager.NameOf(RequiredRank),
        ];
        return Labels.Select((label, i) => (label, values[i])).ToArray();
    }
}

using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>What every damage dealer carries: its effect, who shot, how much it hurts and which tags it spares.</summary>
public class DamageBase : Behaviour
{
    public Template? Effect;

    public SceneObject? Owner;

    public int Damage = 20;

    public ObjectPool? objectPool;

    public string[] TargetTag = ["Enemy"];

    public string[] IgnoreTag = [];

    /// <summary>False when the object carries one of the ignored tags; the target tags play no part.</summary>
    public bool DoDamageCheck(SceneObject gob) => !WeaponSystem.HasTag(gob, IgnoreTag);

    /// <summary>
    /// Keeps the shot off its own shooter: its flight skips everything under the owner's topmost
    /// ancestor, and, when both have colliders, the physics ignores the pairs as well.
    /// </summary>
    public void IgnoreSelf(SceneObject? owner)
    {
        SceneObject? shooter = Owner ?? owner;
        if (shooter is not null && GetComponent<SweptMover>() is SweptMover mover)
        {
            mover.Filter = WeaponSystem.ShotFilter(WeaponSystem.Root(shooter));
        }
        Collider? own = GetComponent<Collider>();
        if (own is null || owner is null || owner.IsDestroyed || owner.GetComponent<Collider>() is not Collider theirs)
        {
            return;
        }
        Engine.Physics.IgnoreCollision(own, theirs);
        if (Owner is not null && !Owner.IsDestroyed)
        {
            foreach (Collider other in WeaponSystem.Root(Owner).GetComponentsInChildren<Collider>(includeInactive: true))
            {
                if (other != own)
                {
                    Engine.Physics.IgnoreCollision(own, other);
                }
            }
        }
    }

    /// <summary>Whether this is a pool object in a scene with a pool.</summary>
    protected bool IsPooled(ObjectPool? pool) => pool is { IsDestroyed: false } && WeaponSystem.HasPool;
}

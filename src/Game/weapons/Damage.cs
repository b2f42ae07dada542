using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// Impact damage of a projectile: on a counted hit it damages what it hit (or, explosive, every
/// object in the blast), shows its effect and is returned or destroyed. Hits on an ignored tag or
/// on its own tag do not consume it.
/// </summary>
public sealed class Damage : DamageBase
{
    public const float EffectLifeTime = 3f;
    public const float UpwardModifier = 3f;

    public bool Explosive;

    public float ExplosionRadius = 20f;

    public float ExplosionForce = 1000f;

    public bool HitedActive = true;

    private ObjectPool? objPool;

    protected override void OnCreated()
    {
        objPool = GetComponent<ObjectPool>();
        if (GetComponent<SweptMover>() is SweptMover mover)
        {
            // An ignored hit must not stop the flight; the projectile decides what a hit means.
            mover.StopOnHit = false;
        }
    }

    /// <summary>The swept flight met a collider on the way.</summary>
    public void OnProjectileHit(RayHit hit) => Hit(hit.Object, hit.Point);

    /// <summary>A physics body touched another.</summary>
    public void OnCollisionEnter(ContactReport contact) => Hit(contact.OtherObject, null);

    private void Hit(SceneObject other, System.Numerics.Vector3? at)
    {
        if (Object.IsDestroyPending || !IsActiveAndEnabled)
        {
            return;
        }
        if (objPool is not null && !objPool.Active && IsPooled(objPool))
        {
            return;
        }
        if (!HitedActive || !DoDamageCheck(other) || other.CompareTag(Object.Tag))
        {
            return;
        }
        if (at is { } point)
        {
            Transform.Position = point;
        }
        if (!Explosive)
        {
            other.SendMessage("ApplyDamage", Damage);
        }
        Active();
    }

    /// <summary>Shows the effect, deals the blast when explosive, and returns or destroys the projectile.</summary>
    public void Active()
    {
        if (Effect is not null)
        {
            WeaponSystem.Spawn(Engine, Effect, Transform.Position, Transform.Rotation, EffectLifeTime);
        }
        if (Explosive)
        {
            ExplosionDamage();
        }
        WeaponSystem.Finish(Object, objPool);
    }

    /// <summary>Damages and pushes every collider's object in the blast, except those with an ignored tag.</summary>
    public void ExplosionDamage()
    {
        System.Numerics.Vector3 centre = Transform.Position;
        foreach (Collider collider in Engine.Physics.OverlapSphere(centre, ExplosionRadius))
        {
            SceneObject hit = collider.Object;
            if (!DoDamageCheck(hit))
            {
                continue;
            }
            hit.SendMessage("ApplyDamage", Damage);
            if (collider.Body is Rigidbody body)
            {
                body.AddExplosionForce(ExplosionForce, centre, ExplosionRadius, UpwardModifier);
            }
        }
    }
}

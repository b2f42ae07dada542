using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// An instant shot: a ray along its forward damages whatever it meets first (no tag test), with
/// an explosion at the end point and a line drawn from the muzzle to it. A recycled ray fires anew.
/// </summary>
public sealed class RayShoot : DamageBase
{
    public int Range = 10000;

    public Vector3 AimPoint;

    public Template? Explosion;

    public float LifeTime = 1f;

    public LineRenderer? Trail;

    private ObjectPool? objPool;
    private bool actived;
    private bool shotPending;

    protected override void OnCreated() => objPool = GetComponent<ObjectPool>();

    protected override void OnSceneStart()
    {
        shotPending = false;
        ShootRay();
        actived = true;
    }

    protected override void OnActivated()
    {
        if (IsPooled(objPool))
        {
            objPool!.SetDestroy(LifeTime);
        }
        if (actived)
        {
            // The launcher sets the shooter right after taking the ray from the pool, so the
            // recycled ray fires once that is done, before the next frame.
            shotPending = true;
        }
    }

    protected override void OnFrame()
    {
        if (shotPending)
        {
            shotPending = false;
            ShootRay();
        }
        // Nothing more to do until the ray is recycled, and coming back on wakes the hook.
        SleepFrameHook();
    }

    public void ShootRay()
    {
        Collider? own = GetComponent<Collider>();
        if (own is not null && Owner is { IsDestroyed: false })
        {
            if (Owner.GetComponent<Collider>() is Collider theirs)
            {
                Engine.Physics.IgnoreCollision(own, theirs);
            }
            foreach (Collider other in WeaponSystem.Root(Owner).GetComponentsInChildren<Collider>(includeInactive: true))
            {
                Engine.Physics.IgnoreCollision(own, other);
            }
        }
        Vector3 origin = Transform.Position;
        Vector3 forward = Transform.Forward;
        SceneObject shooter = Owner is { IsDestroyed: false } ? WeaponSystem.Root(Owner) : Object;
        QueryFilter filter = WeaponSystem.ShotFilter(shooter);
        SceneObject? explosion;
        if (Engine.Physics.RayCast(origin, forward, out RayHit hit, Range, filter))
        {
            AimPoint = hit.Point;
            explosion = WeaponSystem.Spawn(Engine, Explosion, AimPoint, Transform.Rotation);
            hit.Object.SendMessage("ApplyDamage", Damage);
        }
        else
        {
            AimPoint = origin + forward * Range;
            explosion = WeaponSystem.Spawn(Engine, Explosion, AimPoint, Transform.Rotation);
        }
        if (explosion is not null)
        {
            explosion.Transform.Rotation = Transform.Rotation;
            if (explosion.GetComponent<DamageBase>() is DamageBase damage)
            {
                damage.IgnoreTag = IgnoreTag;
            }
        }
        Trail?.SetPoints(origin, AimPoint);
        if (!WeaponSystem.HasPool)
        {
            Object.Destroy(LifeTime);
        }
    }
}

using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// A straight bullet: every physics step it flies along its forward at <see cref="Speed"/>
/// (speeding up to <see cref="SpeedMax"/>), or, as a pushed projectile, turns to where it flies;
/// it is returned or destroyed after <see cref="Lifetime"/> seconds.
/// </summary>
public sealed class MoverBullet : WeaponBase
{
    public int Lifetime;

    public float Speed = 80f;

    public float SpeedMax = 80f;

    public float SpeedMult = 1f;

    private float speedTemp;

    protected override void OnCreated()
    {
        speedTemp = Speed;
        objectPool = GetComponent<ObjectPool>();
    }

    protected override void OnSceneStart()
    {
        if (IsPooled)
        {
            objectPool!.SetDestroy(Lifetime);
        }
        else
        {
            Object.Destroy(Lifetime);
        }
    }

    protected override void OnActivated()
    {
        Speed = speedTemp;
        if (IsPooled)
        {
            objectPool!.SetDestroy(Lifetime);
        }
    }

    protected override void OnPhysicsStep()
    {
        using (Engine.Profile.Measure(BattleProfile.Weapons))
        {
            Fly();
        }
    }

    private void Fly()
    {
        if (WeaponSystem.HasPool && objectPool is { Active: false })
        {
            return;
        }
        SweptMover? mover = GetComponent<SweptMover>();
        Rigidbody? body = mover is null ? GetComponent<Rigidbody>() : null;
        if (mover is null && body is null)
        {
            return;
        }
        Vector3 velocity = mover?.Velocity ?? body!.Velocity;
        if (RigidbodyProjectile)
        {
            if (velocity.LengthSquared() > 1e-12f)
            {
                Transform.Rotation = MathUtil.LookRotation(velocity, Vector3.UnitY);
            }
        }
        else if (mover is not null)
        {
            mover.Velocity = Transform.Forward * Speed;
        }
        else
        {
            body!.Velocity = Transform.Forward * Speed;
        }
        if (Speed < SpeedMax)
        {
            Speed += SpeedMult * Engine.Time.FixedDelta;
        }
    }
}

using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// A missile: flies along its forward with random noise, turns towards its target and, as a
/// seeker, picks the nearest object of a target tag in front of it; half a second before its
/// lifetime ends it explodes.
/// </summary>
public sealed class MoverMissile : WeaponBase
{
    public const float NoTargetDistance = 2147483648f;

    public float Damping = 3f;

    public float Speed = 80f;

    public float SpeedMax = 80f;

    public float SpeedMult = 1f;

    public Vector3 Noise = new(20f, 20f, 20f);

    public float TargetLockDirection = 0.5f;

    public int DistanceLock = 70;

    public int DurationLock = 40;

    public bool Seeker;

    public float LifeTime = 5f;

    private bool locked;
    private int timetorock;
    private double timeCount;
    private float speedTemp;

    protected override void OnCreated()
    {
        speedTemp = Speed;
        objectPool = GetComponent<ObjectPool>();
        if (IsPooled)
        {
            objectPool!.LifeTime = LifeTime;
        }
    }

    protected override void OnSceneStart()
    {
        if (IsPooled)
        {
            objectPool!.LifeTime = LifeTime;
            objectPool.SetDestroy(LifeTime);
        }
        else
        {
            Object.Destroy(LifeTime);
        }
        timeCount = Engine.Time.Now;
    }

    protected override void OnActivated()
    {
        Target = null;
        Speed = speedTemp;
        timeCount = Engine.Time.Now;
        if (IsPooled)
        {
            objectPool!.LifeTime = LifeTime;
            objectPool.SetDestroy(LifeTime);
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
        if (GetComponent<SweptMover>() is not SweptMover mover)
        {
            return;
        }
        Vector3 noise = new(WeaponSystem.Between(Engine.Random, Noise.X), WeaponSystem.Between(Engine.Random, Noise.Y), WeaponSystem.Between(Engine.Random, Noise.Z));
        mover.Velocity = Transform.Forward * Speed * Engine.Time.FixedDelta + noise;
        if (Speed < SpeedMax)
        {
            Speed += SpeedMult * Engine.Time.FixedDelta;
        }
    }

    protected override void OnFrame()
    {
        if (WeaponSystem.HasPool && objectPool is { Active: false })
        {
            return;
        }
        double now = Engine.Time.Now;
        if (now >= timeCount + LifeTime - 0.5 && GetComponent<Damage>() is Damage damage)
        {
            damage.Active();
            timeCount = now;
            if (Object.IsDestroyPending || !Object.ActiveSelf)
            {
                return;
            }
        }
        if (Target is not null && (Target.IsDestroyed || !Target.ActiveInHierarchy))
        {
            Target = null;
        }
        if (Target is not null)
        {
            Vector3 toTarget = Target.Transform.Position - Transform.Position;
            if (toTarget.LengthSquared() > 1e-12f)
            {
                Quaternion look = MathUtil.LookRotation(toTarget, Vector3.UnitY);
                Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, Math.Clamp(Engine.Time.Delta * Damping, 0f, 1f));
                if (Vector3.Dot(Vector3.Normalize(toTarget), Transform.Forward) < TargetLockDirection)
                {
                    Target = null;
                }
            }
        }
        if (Seeker)
        {
            Seek();
        }
    }

    private void Seek()
    {
        if (timetorock <= DurationLock)
        {
            timetorock++;
        }
        else if (locked || Target is not null)
        {
            timetorock = 0;
        }
        else
        {
            float best = NoTargetDistance;
            foreach (string tag in TargetTag)
            {
                // The live list: the look only reads positions, so no copy of the army is needed.
                IReadOnlyList<SceneObject> candidates = Engine.Tags.View(tag);
                for (int i = 0; i < candidates.Count; i++)
                {
                    SceneObject candidate = candidates[i];
                    Vector3 to = candidate.Transform.Position - Transform.Position;
                    float distance = to.Length();
                    float facing = distance > 0f ? Vector3.Dot(to / distance, Transform.Forward) : 1f;
                    if (facing >= TargetLockDirection && distance < DistanceLock)
                    {
                        locked = true;
                        if (distance < best)
                        {
                            best = distance;
                            Target = candidate;
                        }
                    }
                }
            }
            timetorock = 0;
        }
        if (Target is null)
        {
            locked = false;
        }
    }
}

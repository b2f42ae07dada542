using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// A unit's gun: <see cref="Shoot"/> fires a shot when the rate limit and the magazine allow,
/// from its barrel exits in turn, with muzzle flash, spent case and sound; while
/// <see cref="OnActive"/> its frame step spins the barrel, locks on as a seeker and reloads an
/// empty magazine. With none of that to do (every unit's gun between its reloads) the frame step
/// sleeps, and whatever gives it work again (the last round fired, a reload asked for, switching
/// it on, a barrel to spin, seeking) wakes it.
/// </summary>
public sealed class WeaponLauncher : WeaponBase
{
    public const float NoTargetDistance = 2147483648f;

    private bool onActive;
    private int ammo = 10;
    private bool reloading;
    private bool seeker;

    public bool OnActive
    {
        get => onActive;
        set
        {
            onActive = value;
            WakeIfBusy();
        }
    }

    public Transform[] MissileOuter = [];

    public Template? Missile;

    public float FireRate = 0.1f;

    public float Spread = 1f;

    public float ForceShoot = 8000f;

    public int NumBullet = 1;

    public int Ammo
    {
        get => ammo;
        set
        {
            ammo = value;
            WakeIfBusy();
        }
    }

    public int AmmoMax = 10;

    public bool InfinityAmmo;

    public float ReloadTime = 1f;

    public float DistanceLock = 200f;

    public float TimeToLock = 2f;

    public float AimDirection = 0.8f;

    public bool Seeker
    {
        get => seeker;
        set
        {
            seeker = value;
            WakeIfBusy();
        }
    }

    public Template? Shell;

    public float ShellLifeTime = 4f;

    public Transform[] ShellOuter = [];

    public int ShellOutForce = 300;

    public Template? Muzzle;

    public float MuzzleLifeTime = 2f;

    public AudioClip[] SoundGun = [];

    public AudioClip? SoundReloading;

    public AudioClip? SoundReloaded;

    public bool Reloading
    {
        get => reloading;
        set
        {
            reloading = value;
            WakeIfBusy();
        }
    }

    public float ReloadingProcess;

    /// <summary>Told of every shot as it leaves, with the barrel exit's position; an online match shows it on the other player's device.</summary>
    public Action<WeaponLauncher, Vector3>? ShotFired;

    private double nextFireTime;
    private SceneObject? target;
    private double timetolockcount;
    private Vector3 torqueTemp;
    private double reloadTimeTemp;
    private AudioSource? audioSource;
    private int currentOuter;

    /// <summary>The seeker's current lock-on target, if any.</summary>
    public SceneObject? LockedTarget => target;

    protected override void OnSceneStart()
    {
        Owner ??= WeaponSystem.Root(Object);
        audioSource = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
    }

    // Off, or with nothing to spin, seek or reload: every unit's gun between shots.
    private bool Idle => !onActive || (TorqueObject is null && !seeker && !reloading && ammo > 0);

    private void WakeIfBusy()
    {
        if (!Idle)
        {
            WakeFrameHook();
        }
    }

    private protected override void WeaponChanged() => WakeIfBusy();

    protected override void OnFrame()
    {
        if (Idle)
        {
            SleepFrameHook();
            return;
        }
        float dt = Engine.Time.Delta;
        double now = Engine.Time.Now;
        if (TorqueObject is { IsDestroyed: false })
        {
            TorqueObject.Transform.LocalRotation *= MathUtil.FromEulerDegrees(torqueTemp * dt);
            torqueTemp = Vector3.Lerp(torqueTemp, Vector3.Zero, Math.Clamp(dt, 0f, 1f));
        }
        if (Seeker)
        {
            LockOn(now);
        }
        if (!Reloading && Ammo <= 0)
        {
            Reloading = true;
            timetolockcount = now;
            target = null;
            reloadTimeTemp = now;
            if (SoundReloading is not null && audioSource is not null)
            {
                audioSource.PlayOneShot(SoundReloading);
            }
        }
        if (Reloading)
        {
            ReloadingProcess = (float)(1.0 / ReloadTime * (ReloadTime + reloadTimeTemp - now));
            if (now >= reloadTimeTemp + ReloadTime)
            {
                Reloading = false;
                if (SoundReloaded is not null && audioSource is not null)
                {
                    audioSource.PlayOneShot(SoundReloaded);
                }
                Ammo = AmmoMax;
            }
        }
    }

    private void LockOn(double now)
    {
        Vector3 position = Transform.Position;
        Vector3 forward = Transform.Forward;
        foreach (string tag in TargetTag)
        {
            float best = NoTargetDistance;
            // The live list: the look only reads positions, so no copy of the army is needed.
            IReadOnlyList<SceneObject> candidates = Engine.Tags.View(tag);
            for (int i = 0; i < candidates.Count; i++)
            {
                SceneObject candidate = candidates[i];
                (float facing, float distance) = Sight(candidate, position, forward);
                if (facing >= AimDirection && distance < DistanceLock && distance < best && timetolockcount + TimeToLock < now)
                {
                    best = distance;
                    target = candidate;
                }
            }
        }
        if (target is not null)
        {
            (float facing, float distance) = Sight(target, position, forward);
            if (target.IsDestroyed || !target.ActiveInHierarchy || distance > DistanceLock || facing <= AimDirection)
            {
                timetolockcount = now;
                target = null;
            }
        }
    }

    private static (float Facing, float Distance) Sight(SceneObject candidate, Vector3 position, Vector3 forward)
    {
        Vector3 to = candidate.Transform.Position - position;
        float distance = to.Length();
        return (distance > 0f ? Vector3.Dot(to / distance, forward) : 1f, distance);
    }

    /// <summary>Fires one shot if the rate limit and the ammunition allow; otherwise does nothing.</summary>
    public void Shoot()
    {
        using (Engine.Profile.Measure(BattleProfile.Weapons))
        {
            Fire();
        }
    }

    private void Fire()
    {
        if (InfinityAmmo)
        {
            Ammo = 1;
        }
        if (Ammo < 1)
        {
            return;
        }
        double now = Engine.Time.Now;
        if (now <= nextFireTime + FireRate)
        {
            return;
        }
        nextFireTime = now;
        torqueTemp = TorqueSpeedAxis;
        Ammo--;

        Transform exit = Transform;
        if (MissileOuter.Length > 0)
        {
            exit = ValidExit(MissileOuter, currentOuter) ?? Transform;
            currentOuter = (currentOuter + 1) % MissileOuter.Length;
        }
        Vector3 exitPosition = exit.Position;
        Quaternion exitRotation = exit.Rotation;

        if (Muzzle is not null)
        {
            SceneObject? flash = WeaponSystem.Spawn(Engine, Muzzle, exitPosition, exitRotation, MuzzleLifeTime);
            if (flash is not null)
            {
                Transform parent = MissileOuter.Length > 0 ? ValidExit(MissileOuter, currentOuter) ?? Transform : Transform;
                flash.Transform.SetParent(parent);
            }
        }

        if (Missile is not null)
        {
            for (int i = 0; i < NumBullet; i++)
            {
                FireProjectile(exitPosition);
            }
        }

        if (Shell is not null)
        {
            Transform shellExit = ShellOuter.Length > 0 ? ValidExit(ShellOuter, currentOuter) ?? Transform : Transform;
            SceneObject? shell = WeaponSystem.Spawn(Engine, Shell, shellExit.Position, ExplosionObject.RandomRotation(Engine.Random), ShellLifeTime);
            if (shell?.GetComponent<Rigidbody>() is Rigidbody shellBody)
            {
                shellBody.AddForce(shellExit.Forward * ShellOutForce);
            }
        }

        if (SoundGun is { Length: > 0 } && audioSource is not null && SoundGun[Engine.Random.Next(SoundGun.Length)] is AudioClip clip)
        {
            audioSource.PlayOneShot(clip);
        }

        ShotFired?.Invoke(this, exitPosition);
        nextFireTime += FireRate;
    }

    private void FireProjectile(Vector3 exitPosition)
    {
        var spread = new Vector3(WeaponSystem.Between(Engine.Random, Spread), WeaponSystem.Between(Engine.Random, Spread), WeaponSystem.Between(Engine.Random, Spread)) / 100f;
        Vector3 direction = Transform.Forward + spread;
        Quaternion rotation = MathUtil.LookRotation(direction, Vector3.UnitY);
        SceneObject? projectile = WeaponSystem.Spawn(Engine, Missile, exitPosition, rotation);
        if (projectile is null)
        {
            return;
        }
        if (projectile.GetComponent<DamageBase>() is DamageBase damage)
        {
            damage.Owner = Owner;
            damage.TargetTag = TargetTag;
            damage.IgnoreTag = IgnoreTag;
            damage.IgnoreSelf(Object);
        }
        if (projectile.GetComponent<WeaponBase>() is WeaponBase weapon)
        {
            weapon.Owner = Owner;
            weapon.Target = target;
            weapon.TargetTag = TargetTag;
            weapon.IgnoreTag = IgnoreTag;
        }
        if (RigidbodyProjectile)
        {
            Vector3 inherited = Owner?.GetComponent<Rigidbody>()?.Velocity ?? Vector3.Zero;
            if (projectile.GetComponent<Rigidbody>() is Rigidbody body)
            {
                if (Owner?.GetComponent<Rigidbody>() is not null)
                {
                    body.Velocity = inherited;
                }
                body.AddForce(direction * ForceShoot);
            }
            else if (projectile.GetComponent<SweptMover>() is SweptMover mover)
            {
                // A swept projectile has no mass to push: the push over one physics step, per kilogram.
                mover.Velocity = inherited + direction * ForceShoot * Engine.Time.FixedDelta;
            }
        }
    }

    private Transform? ValidExit(Transform[] exits, int index)
    {
        Transform? exit = index >= 0 && index < exits.Length ? exits[index] : null;
        if (exit is null || exit.Object.IsDestroyed)
        {
            Engine.Log.Warning($"WeaponLauncher on '{Object.Name}': barrel exit {index} is missing; firing from the launcher");
            return null;
        }
        return exit;
    }
}

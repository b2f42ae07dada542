using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>What launchers and projectile movers share: who shot, at what, which tags to spare.</summary>
public class WeaponBase : Behaviour
{
    public SceneObject? Owner;

    public SceneObject? Target;

    public ObjectPool? objectPool;

    public string[] TargetTag = ["Enemy"];

    public string[] IgnoreTag = [];

    public bool RigidbodyProjectile;

    public Vector3 TorqueSpeedAxis;

    private SceneObject? torqueObject;

    public SceneObject? TorqueObject
    {
        get => torqueObject;
        set
        {
            torqueObject = value;
            WeaponChanged();
        }
    }

    /// <summary>False when the object carries one of the ignored tags; the target tags play no part.</summary>
    public bool DoDamageCheck(SceneObject gob) => !WeaponSystem.HasTag(gob, IgnoreTag);

    public virtual void OnSpawn() { }

    /// <summary>Something the frame step looks at changed (a launcher wakes its sleeping frame step).</summary>
    private protected virtual void WeaponChanged() { }

    /// <summary>Whether this is a pool object in a scene with a pool.</summary>
    protected bool IsPooled => objectPool is { IsDestroyed: false } && WeaponSystem.HasPool;
}

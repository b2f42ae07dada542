using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The hit points of a unit. Hits take "ApplyDamage"; at 0 or below the unit shows its death
/// effect, is removed and its behaviour hears "OnDead". Only a negative <see cref="HP"/> blocks
/// further hits, so a unit left at exactly 0 dies again if hit before it is gone.
/// </summary>
public sealed class DamageManager : Behaviour
{
    public const string DeathCall = "RPC_DeathCall";

    public AudioClip[] HitSound = [];

    public Template? Effect;

    public int HP = 100;

    private ObjectPool? objPool;

    private Wreckage? wreckage;

    private bool bodyLeft;

    /// <summary>
    /// Whether the networking client is connected. There is no network layer yet, so a unit is
    /// never connected and the offline path runs.
    /// </summary>
    public static bool NetworkConnected => false;

    protected override void OnCreated()
    {
        objPool = GetComponent<ObjectPool>();
        wreckage = GetComponent<Wreckage>();
    }

    protected override void OnActivated() => bodyLeft = false;

    public void ApplyDamage(int damage)
    {
        if (HP < 0)
        {
            return;
        }
        if (HitSound is { Length: > 0 } && HitSound[Engine.Random.Next(HitSound.Length)] is AudioClip clip)
        {
            Engine.Audio.PlayAtPoint(clip, Transform.Position);
        }
        HP -= damage;
        if (HP <= 0)
        {
            Dead();
        }
    }

    public void Dead()
    {
        ShowDeathAndRemove();
        if (NetworkConnected)
        {
            // Goes to every peer through the unit's network view once the network layer exists;
            // the call to all peers also runs here at once. Units made offline have view id 0.
            Object.SendMessage(DeathCall, 0);
        }
        Object.SendMessage("OnDead");
    }

    /// <summary>A death that arrived from another peer: effect and removal, no further notices.</summary>
    public void RPC_Death() => ShowDeathAndRemove();

    /// <summary>The hit points as one integer on the replication stream.</summary>
    public int WriteReplication() => HP;

    /// <summary>A received hit-point value; anything but an integer is a protocol error and is not applied.</summary>
    public void ReadReplication(object? value)
    {
        if (value is int hp)
        {
            HP = hp;
        }
        else
        {
            Engine.Log.Error($"DamageManager on '{Object.Name}': received hit points that are not an integer ({value ?? "nothing"}); not applied");
        }
    }

    private void ShowDeathAndRemove()
    {
        if (Effect is not null)
        {
            WeaponSystem.Spawn(Engine, Effect, Transform.Position, Transform.Rotation);
        }
        // A vehicle or ship leaves its wreck where it stood, a fallen soldier its body; the unit itself goes as before.
        if (wreckage is not null)
        {
            wreckage.Leave();
        }
        else if (!bodyLeft && GetComponent<UnitBehaviour>() is not null && WreckYard.Instance is { IsDestroyed: false } yard && yard.Engine == Engine)
        {
            bodyLeft = true;
            yard.LeaveBody(Object);
        }
        WeaponSystem.Finish(Object, objPool);
    }
}

using Battlegrid.Engine;
using Battlegrid.Net.Client;

namespace Battlegrid.Game;

/// <summary>
/// The hit points of a unit. Hits take "ApplyDamage"; at 0 or below the unit shows its death
/// effect, is removed and its behaviour hears "OnDead". Only a negative <see cref="HP"/> blocks
/// further hits, so a unit left at exactly 0 dies again if hit before it is gone.
/// </summary>
public sealed class DamageManager : Behaviour, INetworkStreamed
{
    public const string DeathCall = "RPC_DeathCall";

    /// <summary>The call that hands a hit on the other player's unit to its owner, who alone changes its hit points.</summary>
    public const string HitCall = "RPC_TakeHit";

    public AudioClip[] HitSound = [];

    public Template? Effect;

    public int HP = 100;

    private ObjectPool? objPool;

    private Wreckage? wreckage;

    private bool bodyLeft;

    /// <summary>The unit's network view while it was created over the network and is in a room; null offline.</summary>
    private NetworkView? OnlineView => GetComponent<NetworkView>() is { ViewID: > 0 } view && view.Session is { InRoom: true } ? view : null;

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
        if (OnlineView is { IsMine: false } owner)
        {
            // The other player's unit: its owner takes the hit, and its stream and death call follow.
            if (damage > 0)
            {
                owner.RPC(HitCall, RpcTarget.Others, damage);
            }
            return;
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
        if (OnlineView is { IsMine: true } own)
        {
            // Every peer hears of the death; the call to all runs here at once too.
            own.RPC(DeathCall, RpcTarget.All, own.ViewID);
        }
        Object.SendMessage("OnDead");
    }

    /// <summary>A hit that the other player's device saw on this player's unit; only the owner's unit takes it.</summary>
    [RemoteCallable]
    public void RPC_TakeHit(int damage)
    {
        if (damage > 0 && OnlineView is { IsMine: true })
        {
            ApplyDamage(damage);
        }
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

    /// <summary>The hit points on the unit's stream: the owner writes them, the other device reads them.</summary>
    public void OnStream(NetworkStream stream)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(WriteReplication());
        }
        else if (stream.TryReceiveNext(out int hp))
        {
            HP = hp;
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

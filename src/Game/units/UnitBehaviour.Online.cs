using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// A unit in a match between two players. Each player's device creates and runs its own army; the
/// other device holds copies of it that take their state, speed, flags and pose from the owner's
/// replication stream, run no fighting routine of their own, show the owner's shots (<see cref="ShotEcho"/>),
/// and die only when the owner's death call arrives.
/// </summary>
public abstract partial class UnitBehaviour : INetworkCreated, INetworkStreamed
{
    /// <summary>True for the other player's unit, copied onto this device: its owner moves it and settles its death.</summary>
    public bool IsRemoteCopy { get; private set; }

    public void OnNetworkCreated(NetworkView view)
    {
        ViewId = view.ViewID;
        // The unit's shots, and a turret's aim, travel on its stream after its own values and its hit points.
        ShotEcho.Attach(this, owner: view.IsMine);
        if (view.IsMine)
        {
            return;
        }
        IsRemoteCopy = true;
        if (view.CreationData is [int row, int column, ..])
        {
            Row = row;
            Column = column;
        }
        NetworkSession session = NetworkSession.Of(Engine);
        bool madeByHost = view.OwnerNumber == session.HostNumber;
        (int holderId, string tag) = madeByHost switch
        {
            true when !session.IsHost => (Grid?.TeamA_Parent_ViewID ?? 0, TeamATag),
            false when session.IsHost => (Grid?.TeamB_Parent_ViewID ?? 0, TeamBTag),
            _ => (0, string.Empty),
        };
        if (tag.Length == 0)
        {
            Log.Warning($"'{Name}' (object {view.ViewID}) came from player {view.OwnerNumber}, whose side is unknown here; it stays untagged");
            return;
        }
        if (session.Find(holderId) is { } holder)
        {
            Transform.SetParent(holder.Transform, keepWorldPose: true);
        }
        else
        {
            Log.Warning($"'{Name}' (object {view.ViewID}) found no unit holder {holderId}; it stands on its own");
        }
        Object.Tag = tag;
    }

    /// <summary>A copy only shows its side; its navigation agent is off so that only the stream moves it.</summary>
    private void StartAsCopy()
    {
        if (Tag == TeamATag || Tag == TeamBTag)
        {
            ShowSide(Tag);
        }
        if (Agent is not null)
        {
            Agent.Enabled = false;
        }
    }

    /// <summary>The unit's stream: state, agent speed, dead flag, reloading flag, world position, world rotation.</summary>
    public void OnStream(NetworkStream stream)
    {
        if (stream.IsWriting)
        {
            stream.SendNext((int)State);
            stream.SendNext(Agent?.CurrentSpeed ?? 0f);
            stream.SendNext(isDead);
            stream.SendNext(isReloading);
            stream.SendNext(Transform.Position);
            stream.SendNext(Transform.Rotation);
            return;
        }
        int state = stream.ReceiveNext<int>();
        float speed = stream.ReceiveNext<float>();
        bool dead = stream.ReceiveNext<bool>();
        bool reloading = stream.ReceiveNext<bool>();
        Vector3 position = stream.ReceiveNext<Vector3>();
        Quaternion rotation = stream.ReceiveNext<Quaternion>();
        if (stream.IsBroken)
        {
            return;
        }
        if (state < (int)AIState.SEARCHING || state > (int)AIState.DEAD)
        {
            Log.Error($"'{Name}' (object {ViewId}): the stream gave state {state}, which no unit has; not applied");
            return;
        }
        if (State != AIState.DEAD && (AIState)state != State)
        {
            State = (AIState)state;
            ShowState(State);
        }
        if (Agent is not null)
        {
            Agent.Speed = MathF.Max(0f, speed);
        }
        isDead = dead;
        isReloading = reloading;
        Transform.Position = position;
        Transform.Rotation = rotation;
    }
}

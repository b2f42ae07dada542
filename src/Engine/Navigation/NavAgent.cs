using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// Walks its object to a destination over the baked surface, around obstacles and around other
/// agents. Setting <see cref="Destination"/> asks for a path; until the path comes (searches are
/// spread over steps) the agent heads straight for the destination. Agents move on the fixed
/// physics step, all together and in a fixed order, by writing their transform; height stays on
/// the surface.
/// </summary>
public sealed class NavAgent : Behaviour
{
    private Vector3 destination;

    // Route state, written by the world.
    internal Vector2[]? RouteCorners;
    internal Vector2 RouteEnd;
    internal int RouteIndex;
    internal bool RouteReachesGoal;

    // Request bookkeeping: a queued request is honoured only while its ticket is the agent's latest.
    internal long RequestTicket;
    internal bool RequestQueued;

    // Motion state, written by the world.
    internal int Slot = -1;
    internal long Order;
    internal Vector2 Velocity2;
    internal float BestRemaining = float.MaxValue;
    internal float NoProgressSeconds;
    internal float SidestepSeconds;
    internal int SidestepCount;

    public float Speed { get; set; } = 3.5f;

    /// <summary>How fast the agent turns to face where it goes, in degrees a second.</summary>
    public float AngularSpeed { get; set; } = 360f;

    /// <summary>The agent stops this far from its destination (measured along its path).</summary>
    public float StoppingDistance { get; set; }

    /// <summary>The agent's round footprint; others keep this far from its centre.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>The surface the agent travels on: land for soldiers and vehicles, water for ships.</summary>
    public NavSurfaces Surface { get; set; } = NavSurfaces.Land;

    public bool HasDestination { get; private set; }

    /// <summary>Where the agent is going. Setting it asks for a new path.</summary>
    public Vector3 Destination
    {
        get => destination;
        set
        {
            if (FollowsWithinCell(value))
            {
                // A goal that moved within the cell the path ends in (a walking target, asked
                // again and again): the path stays, only its end follows, and the progress kept
                // so far still tells whether the agent is stuck.
                destination = value;
                RouteEnd = new Vector2(value.X, value.Z);
                HasArrived = false;
                return;
            }
            destination = value;
            HasDestination = true;
            HasArrived = false;
            RouteCorners = null;
            NoProgressSeconds = 0f;
            BestRemaining = float.MaxValue;
            SidestepSeconds = 0f;
            Engine.Navigation.RequestPath(this);
        }
    }

    public bool IsStopped { get; private set; }

    /// <summary>True once the agent is within its stopping distance of where its path ends.</summary>
    public bool HasArrived { get; internal set; }

    /// <summary>True while the agent follows a found path (not while it waits for one).</summary>
    public bool HasPath => RouteCorners is not null;

    /// <summary>True while a path search for this agent is waiting its turn.</summary>
    public bool PathPending => RequestQueued;

    /// <summary>False when the destination cannot be reached and the path ends at the nearest point that can.</summary>
    public bool PathReachesGoal => RouteCorners is null || RouteReachesGoal;

    /// <summary>The speed actually moved in the last physics step, in metres a second.</summary>
    public float CurrentSpeed { get; internal set; }

    /// <summary>The velocity actually moved in the last physics step.</summary>
    public Vector3 Velocity => new(Velocity2.X, 0f, Velocity2.Y);

    /// <summary>How far the agent still has to go: along its path when it has one, in a straight line otherwise.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasDestination)
            {
                return 0f;
            }
            Vector3 p = Transform.Position;
            return RemainingFrom(new Vector2(p.X, p.Z));
        }
    }

    /// <summary>Where the path ends (the destination, or the nearest reachable point to it).</summary>
    public Vector3 PathEnd
    {
        get
        {
            Vector2 end = RouteCorners is null ? new Vector2(destination.X, destination.Z) : RouteEnd;
            return new Vector3(end.X, Transform.Position.Y, end.Y);
        }
    }

    /// <summary>The corners still ahead on the path, the last being its end; empty without a path.</summary>
    public Vector3[] PathCorners()
    {
        if (RouteCorners is null)
        {
            return [];
        }
        float y = Transform.Position.Y;
        var corners = new Vector3[RouteCorners.Length - RouteIndex];
        for (int i = RouteIndex; i < RouteCorners.Length; i++)
        {
            Vector2 c = Corner(i);
            corners[i - RouteIndex] = new Vector3(c.X, y, c.Y);
        }
        return corners;
    }

    /// <summary>Halts the agent where it stands; it keeps its destination and path, and only gives way a little when others press into it.</summary>
    public void Stop()
    {
        IsStopped = true;
        Velocity2 = Vector2.Zero;
        CurrentSpeed = 0f;
    }

    /// <summary>Goes on towards the destination after <see cref="Stop"/>.</summary>
    public void Resume()
    {
        IsStopped = false;
        NoProgressSeconds = 0f;
        BestRemaining = float.MaxValue;
    }

    /// <summary>Forgets the destination and path; the agent stands still.</summary>
    public void ClearDestination()
    {
        HasDestination = false;
        HasArrived = false;
        RouteCorners = null;
        RequestQueued = false;
        Velocity2 = Vector2.Zero;
        CurrentSpeed = 0f;
    }

    private bool FollowsWithinCell(Vector3 value)
    {
        if (!HasDestination || RouteCorners is null || !RouteReachesGoal || RequestQueued || Slot < 0)
        {
            return false;
        }
        NavGrid? grid = Engine.Navigation.Grid(Surface);
        return grid is not null && grid.CellOf(new Vector2(value.X, value.Z)) == grid.CellOf(Goal2);
    }

    internal Vector2 Corner(int index) => index == RouteCorners!.Length - 1 ? RouteEnd : RouteCorners[index];

    internal Vector2 SteeringPoint => RouteCorners is null ? new Vector2(destination.X, destination.Z) : Corner(RouteIndex);

    internal Vector2 Goal2 => new(destination.X, destination.Z);

    internal float RemainingFrom(Vector2 position)
    {
        if (RouteCorners is null)
        {
            return Vector2.Distance(position, Goal2);
        }
        float total = Vector2.Distance(position, Corner(RouteIndex));
        for (int i = RouteIndex + 1; i < RouteCorners.Length; i++)
        {
            total += Vector2.Distance(Corner(i - 1), Corner(i));
        }
        return total;
    }

    protected internal override void OnActivated() => Engine.Navigation.Register(this);

    protected internal override void OnDeactivated()
    {
        Engine.Navigation.Unregister(this);
        RequestQueued = false;
    }
}

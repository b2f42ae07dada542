using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// The navigation of one engine: a walkable surface per kind of ground (baked from the scene's
/// <see cref="NavObstacle"/>s), path searches, and the agents walking on them.
///
/// Sharing: found routes are kept by (surface, start cell, goal cell), so agents that stand together
/// and go for the same goal pay for one search.
///
/// Budget: requests wait in a queue served in order, at most <see cref="MaxPathSearchesPerStep"/>
/// searches a physics step (answers from the cache are free), so many requests at once are spread
/// over several steps while every agent already walks straight at its goal.
/// </summary>
public sealed class NavWorld
{
    private readonly GameEngine engine;

    internal EngineProfile EngineProfile => engine.Profile;

    internal WorkerPool Workers => engine.Workers;

    internal CrowdStepper Crowd => crowd;
    private readonly NavSurface?[] surfaces = new NavSurface?[2];
    private readonly Queue<(NavAgent Agent, long Ticket)> requests = new();
    private readonly CrowdStepper crowd;
    private readonly List<Footprint> shapes = new();
    private long nextTicket;
    private int? pathSection;
    private readonly List<(NavAgent Agent, NavSurface.Planned Plan)> served = new();
    private readonly List<NavSurface.CachedRoute>[] booked = [new(), new()];

    internal NavWorld(GameEngine engine)
    {
        this.engine = engine;
        crowd = new CrowdStepper(this);
    }

    /// <summary>How many path searches may run in one physics step.</summary>
    public int MaxPathSearchesPerStep { get; set; } = 8;

    /// <summary>
    /// Fewer searches than this in a step run one after another on the calling thread: handing a
    /// few to the workers costs more than it saves.
    /// </summary>
    internal int SplitSearchesFrom { get; set; } = 32;

    /// <summary>How many routes the cache keeps before it starts over.</summary>
    public int MaxCachedRoutes { get; set; } = 4096;

    public int PendingPathRequests => requests.Count(r => r.Agent.RequestQueued && r.Agent.RequestTicket == r.Ticket);

    public int PathSearchesLastStep { get; private set; }

    public long PathSearchesTotal { get; private set; }

    public int CachedRouteCount => (surfaces[0]?.CachedRoutes ?? 0) + (surfaces[1]?.CachedRoutes ?? 0);

    public int AgentCount => crowd.Count;

    /// <summary>
    /// Builds the walkable surface of one kind of ground from the active obstacles now in the
    /// scene: a grid of the given cell size over the bounds, obstacle footprints blocked and grown
    /// by the agent radius. Agents on that surface stand at the given height; those on their way
    /// get new paths.
    /// </summary>
    public void Bake(NavBounds bounds, float cellSize, NavSurfaces surface, float agentRadius = 0.5f, float height = 0f)
    {
        int index = IndexOf(surface);
        IEnumerable<Footprint> footprints = engine.FindAll<NavObstacle>().Where(o => o.IsActiveAndEnabled).Select(Footprint.Of).Concat(shapes);
        var grid = new NavGrid(bounds, cellSize, surface, agentRadius, height, footprints);
        surfaces[index] = new NavSurface(grid, MaxCachedRoutes);
        engine.Log.Info($"Navigation: baked {surface} surface {grid.Width}x{grid.Depth} cells of {cellSize} m, {grid.BlockedCount} blocked");
        // Routes over the old surface may cross what is blocked now: agents still on their way ask again.
        foreach (NavAgent agent in crowd.Agents)
        {
            if (agent.Surface == surface && agent.HasDestination && !agent.HasArrived)
            {
                agent.RouteCorners = null;
                RequestPath(agent);
            }
        }
    }

    /// <summary>Builds a surface again with the same settings, after obstacles were added, moved or removed.</summary>
    public void Rebuild(NavSurfaces surface)
    {
        NavGrid grid = Grid(surface) ?? throw new InvalidOperationException($"no {surface} surface has been baked");
        Bake(grid.Bounds, grid.CellSize, surface, grid.AgentRadius, grid.Height);
    }

    /// <summary>Registers a blocked rectangle (full width along X and depth along Z before the turn) for the next bake or rebuild, for ground that has no obstacle object.</summary>
    public void AddBlockedBox(Vector3 center, float width, float depth, float yawDegrees = 0f, NavSurfaces blocks = NavSurfaces.All) =>
        shapes.Add(new Footprint(NavObstacleShape.Box, new Vector2(center.X, center.Z), MathF.Abs(width) * 0.5f, MathF.Abs(depth) * 0.5f, yawDegrees * MathUtil.Deg2Rad, 0f, blocks));

    /// <summary>Registers a blocked disc for the next bake or rebuild.</summary>
    public void AddBlockedCircle(Vector3 center, float radius, NavSurfaces blocks = NavSurfaces.All) =>
        shapes.Add(new Footprint(NavObstacleShape.Circle, new Vector2(center.X, center.Z), 0f, 0f, 0f, radius, blocks));

    /// <summary>Forgets the registered shapes (obstacle objects stay); the surfaces change at the next bake or rebuild.</summary>
    public void ClearBlockedShapes() => shapes.Clear();

    public bool HasSurface(NavSurfaces surface) => Grid(surface) is not null;

    /// <summary>True when an agent's centre may stand at this point of the surface.</summary>
    public bool IsWalkable(Vector3 point, NavSurfaces surface = NavSurfaces.Land) =>
        Grid(surface)?.IsWalkable(new Vector2(point.X, point.Z)) ?? true;

    /// <summary>Searches a route now (outside the per-step budget); null when the surface is not baked or has no walkable cell.</summary>
    public NavPath? FindPath(Vector3 start, Vector3 goal, NavSurfaces surface = NavSurfaces.Land)
    {
        NavSurface? nav = surfaces[IndexOf(surface)];
        if (nav is null)
        {
            return null;
        }
        Route? route = nav.Find(new Vector2(start.X, start.Z), new Vector2(goal.X, goal.Z), out bool searched);
        if (searched)
        {
            PathSearchesTotal++;
        }
        if (route is null)
        {
            return null;
        }
        var corners = new Vector3[route.Corners.Length];
        for (int i = 0; i < corners.Length; i++)
        {
            Vector2 c = i == corners.Length - 1 ? route.End : route.Corners[i];
            corners[i] = new Vector3(c.X, nav.Grid.Height, c.Y);
        }
        return new NavPath(corners, route.ReachesGoal);
    }

    internal NavGrid? Grid(NavSurfaces surface) => surfaces[IndexOf(surface)]?.Grid;

    internal void RequestPath(NavAgent agent)
    {
        if (agent.RequestQueued)
        {
            // Already waiting: it will be served with the latest destination, in its old place.
            return;
        }
        agent.RequestQueued = true;
        agent.RequestTicket = ++nextTicket;
        requests.Enqueue((agent, agent.RequestTicket));
    }

    internal void Register(NavAgent agent)
    {
        crowd.Add(agent);
        if (agent.HasDestination && !agent.HasArrived && agent.RouteCorners is null)
        {
            RequestPath(agent);
        }
    }

    internal void Unregister(NavAgent agent) => crowd.Remove(agent);

    /// <summary>One physics step of navigation; the engine calls it after the components' physics hooks, before physics.</summary>
    internal void Step(float dt)
    {
        using (engine.Profile.Measure(EngineProfile.NavigationSection))
        {
            pathSection ??= engine.Profile.Register("navigation: paths");
            using (engine.Profile.Measure(pathSection.Value))
            {
                ServeRequests();
            }
            crowd.Step(dt);
        }
    }

    private void ServeRequests()
    {
        int searches = 0;
        served.Clear();
        while (requests.Count > 0 && searches < MaxPathSearchesPerStep)
        {
            (NavAgent agent, long ticket) = requests.Dequeue();
            if (!agent.RequestQueued || agent.RequestTicket != ticket)
            {
                continue;
            }
            agent.RequestQueued = false;
            if (agent.Slot < 0 || !agent.HasDestination)
            {
                continue;
            }
            int index = IndexOf(agent.Surface);
            NavSurface? nav = surfaces[index];
            if (nav is null)
            {
                // Nothing baked: the agent walks straight at its goal.
                continue;
            }
            Vector3 p = agent.Transform.Position;
            NavSurface.Planned? plan = nav.Plan(new Vector2(p.X, p.Z), agent.Goal2, out bool searched);
            if (searched)
            {
                searches++;
                booked[index].Add(plan!.Value.Route);
            }
            if (plan is { } planned)
            {
                served.Add((agent, planned));
            }
        }
        // The searches of this step are independent of one another: they may run side by side,
        // and the agents take their routes afterwards in the order they were served.
        for (int s = 0; s < surfaces.Length; s++)
        {
            surfaces[s]?.RunBooked(booked[s], Workers, SplitSearchesFrom);
            booked[s].Clear();
        }
        foreach ((NavAgent agent, NavSurface.Planned planned) in served)
        {
            agent.RouteCorners = planned.Route.Corners;
            agent.RouteEnd = planned.End;
            agent.RouteReachesGoal = planned.Reaches;
            agent.RouteIndex = 0;
        }
        served.Clear();
        PathSearchesLastStep = searches;
        PathSearchesTotal += searches;
    }

    private static int IndexOf(NavSurfaces surface) => surface switch
    {
        NavSurfaces.Land => 0,
        NavSurfaces.Water => 1,
        _ => throw new ArgumentException("choose one surface: Land or Water", nameof(surface)),
    };
}

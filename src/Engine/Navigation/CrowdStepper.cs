using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// Moves every agent one physics step, in the order they joined: each wants to go along its path,
/// turns aside from neighbours it would meet within a short look-ahead (everyone keeps to the
/// right when meeting head-on), is pushed out of neighbours it overlaps, and never steps onto a
/// blocked cell. Neighbours come from a spatial hash rebuilt each step, so a step costs about the
/// number of agents times the few neighbours each has.
/// </summary>
internal sealed class CrowdStepper(NavWorld world) : IBlockWork
{
    private const float LookAheadSeconds = 0.8f;
    private const float Margin = 0.15f;
    private const float ArriveTolerance = 0.05f;
    private const float StuckSeconds = 1.5f;
    private const float SidestepDuration = 0.8f;
    private const int OverlapPasses = 40;
    private const float SettledOverlap = 0.002f;
    private const float QueueSeconds = 0.5f;

    private readonly List<NavAgent> agents = new();
    private const int MaxCells = 1 << 20;

    // Profile sections of the step's phases, registered on the first step.
    private int[]? sections;

    private int[] cellHeads = [];
    private int gridMinX;
    private int gridMinZ;
    private int gridWidth;
    private int gridDepth;
    private Vector2[] positions = [];
    private Vector2[] velocities = [];
    private Vector2[] wanted = [];
    private Vector2[] moved = [];
    private int[] nextInCell = [];
    private int[] touched = [];
    private int[] visitMark = [];
    private int visitCounter;
    private List<int> touchedBefore = new();
    private List<int> touchedNow = new();
    private float[] reachOf = [];
    private readonly List<List<int>> blockLists = new();

    private enum Phase { Neighbours, Moving }

    // What the block work is doing now, set before the blocks are handed out.
    private Phase phase;
    private int phaseBlocks;
    private int phaseCount;
    private float phaseCellSize;
    private float phaseDt;
    private readonly HashSet<Transform> carried = new(ReferenceEqualityComparer.Instance);

    // Below this many agents the neighbour search is not worth splitting over threads.
    private const int ParallelFrom = 512;
    private NavSurfaces[] surfaceOf = [];
    private int[] neighbourStart = [];
    private readonly List<int> neighbours = new();
    private long nextOrder;
    private int leavers;

    public int Count => agents.Count - leavers;

    public IReadOnlyList<NavAgent> Agents
    {
        get
        {
            Compact();
            return agents;
        }
    }

    public void Add(NavAgent agent)
    {
        if (agent.Slot >= 0)
        {
            return;
        }
        Compact();
        agent.Slot = agents.Count;
        agent.Order = nextOrder++;
        agents.Add(agent);
    }

    public void Remove(NavAgent agent)
    {
        if (agent.Slot < 0)
        {
            return;
        }
        // Taken out at the next step, all leavers at once, keeping the joining order of the rest,
        // so many leaving in one step cost one pass and motion never depends on who left when.
        agents[agent.Slot] = null!;
        agent.Slot = -1;
        leavers++;
    }

    private void Compact()
    {
        if (leavers == 0)
        {
            return;
        }
        agents.RemoveAll(a => a is null);
        for (int i = 0; i < agents.Count; i++)
        {
            agents[i].Slot = i;
        }
        leavers = 0;
    }

    public void Step(float dt)
    {
        Compact();
        int n = agents.Count;
        if (n == 0 || dt <= 0f)
        {
            return;
        }
        EngineProfile prof = world.EngineProfile;
        float cellSize;
        sections ??= [prof.Register("navigation: prepare"), prof.Register("navigation: neighbours"), prof.Register("navigation: steering"), prof.Register("navigation: separation"), prof.Register("navigation: moving")];
        using (prof.Measure(sections[0]))
        {
            Prepare(n);
            cellSize = BuildHash(n);
        }
        using (prof.Measure(sections[1]))
        {
            FindNeighbours(n, cellSize);
        }
        using (prof.Measure(sections[2]))
        {
            Vector2[] wanted = this.wanted;
            for (int i = 0; i < n; i++)
            {
                wanted[i] = Steer(i, dt);
            }
        }
        using (prof.Measure(sections[3]))
        {
            Vector2[] moved = this.moved;
            for (int i = 0; i < n; i++)
            {
                moved[i] = Walk(agents[i], positions[i], positions[i] + wanted[i] * dt);
            }
            Separate(n, moved);
        }
        using (prof.Measure(sections[4]))
        {
            ApplyAll(n, dt);
        }
    }

    private void Prepare(int n)
    {
        if (positions.Length < n)
        {
            int size = Math.Max(n, positions.Length * 2);
            positions = new Vector2[size];
            velocities = new Vector2[size];
            wanted = new Vector2[size];
            moved = new Vector2[size];
            nextInCell = new int[size];
            neighbourStart = new int[size + 1];
        }
        for (int i = 0; i < n; i++)
        {
            Vector3 p = agents[i].Transform.Position;
            positions[i] = new Vector2(p.X, p.Z);
            velocities[i] = agents[i].Velocity2;
        }
    }

    private float BuildHash(int n)
    {
        float reach = 0f;
        for (int i = 0; i < n; i++)
        {
            NavAgent a = agents[i];
            reach = MathF.Max(reach, 2f * a.Radius + Margin + a.Speed * LookAheadSeconds);
        }
        float cellSize = MathF.Max(reach, 0.5f);
        float minX = float.PositiveInfinity;
        float minZ = float.PositiveInfinity;
        float maxX = float.NegativeInfinity;
        float maxZ = float.NegativeInfinity;
        for (int i = 0; i < n; i++)
        {
            minX = MathF.Min(minX, positions[i].X);
            minZ = MathF.Min(minZ, positions[i].Y);
            maxX = MathF.Max(maxX, positions[i].X);
            maxZ = MathF.Max(maxZ, positions[i].Y);
        }
        // Agents spread very far apart get coarser cells rather than a huge table; a cell is
        // never smaller than the reach, so the 3 × 3 cells around an agent hold all its neighbours.
        while ((double)(Cell(maxX, cellSize) - Cell(minX, cellSize) + 1) * (Cell(maxZ, cellSize) - Cell(minZ, cellSize) + 1) > MaxCells)
        {
            cellSize *= 2f;
        }
        gridMinX = Cell(minX, cellSize);
        gridMinZ = Cell(minZ, cellSize);
        gridWidth = Cell(maxX, cellSize) - gridMinX + 1;
        gridDepth = Cell(maxZ, cellSize) - gridMinZ + 1;
        int cells = gridWidth * gridDepth;
        if (cellHeads.Length < cells)
        {
            cellHeads = new int[Math.Max(cells, cellHeads.Length * 2)];
        }
        Array.Fill(cellHeads, -1, 0, cells);
        // Inserted from the last agent down, so each cell's list runs in agent order.
        for (int i = n - 1; i >= 0; i--)
        {
            int cell = (Cell(positions[i].Y, cellSize) - gridMinZ) * gridWidth + Cell(positions[i].X, cellSize) - gridMinX;
            nextInCell[i] = cellHeads[cell];
            cellHeads[cell] = i;
        }
        return cellSize;
    }

    private void FindNeighbours(int n, float cellSize)
    {
        neighbours.Clear();
        if (reachOf.Length < n)
        {
            reachOf = new float[Math.Max(n, reachOf.Length * 2)];
            surfaceOf = new NavSurfaces[reachOf.Length];
        }
        // Each agent's half of a pair's reach, and its surface, read once per step.
        for (int i = 0; i < n; i++)
        {
            NavAgent a = agents[i];
            reachOf[i] = a.Radius + Margin * 0.5f + a.Speed * 0.5f * LookAheadSeconds;
            surfaceOf[i] = a.Surface;
        }
        int workers = world.Workers.Threads;
        if (workers <= 1 || n < ParallelFrom)
        {
            FindNeighbours(0, n, cellSize, neighbours);
            neighbourStart[n] = neighbours.Count;
            return;
        }
        // Agents in consecutive blocks, each block's lists gathered apart and then joined in block
        // order: exactly the lists one thread would have made.
        int blocks = Math.Min(n, workers * 4);
        while (blockLists.Count < blocks)
        {
            blockLists.Add(new List<int>());
        }
        phase = Phase.Neighbours;
        phaseBlocks = blocks;
        phaseCount = n;
        phaseCellSize = cellSize;
        world.Workers.Run(this, blocks);
        for (int b = 0; b < blocks; b++)
        {
            int offset = neighbours.Count;
            for (int i = n * b / blocks; i < n * (b + 1) / blocks; i++)
            {
                neighbourStart[i] += offset;
            }
            neighbours.AddRange(blockLists[b]);
        }
        neighbourStart[n] = neighbours.Count;
    }

    // The neighbours of agents from..to-1 into a list, each agent's start counted from the list's beginning.
    private void FindNeighbours(int from, int to, float cellSize, List<int> into)
    {
        for (int i = from; i < to; i++)
        {
            neighbourStart[i] = into.Count;
            Vector2 p = positions[i];
            float own = reachOf[i];
            NavSurfaces surface = surfaceOf[i];
            int cx = Cell(p.X, cellSize);
            int cz = Cell(p.Y, cellSize);
            int first = into.Count;
            for (int dz = -1; dz <= 1; dz++)
            {
                int z = cz + dz - gridMinZ;
                if (z < 0 || z >= gridDepth)
                {
                    continue;
                }
                for (int dx = -1; dx <= 1; dx++)
                {
                    int x = cx + dx - gridMinX;
                    if (x < 0 || x >= gridWidth)
                    {
                        continue;
                    }
                    for (int j = cellHeads[z * gridWidth + x]; j >= 0; j = nextInCell[j])
                    {
                        if (j == i || surfaceOf[j] != surface)
                        {
                            continue;
                        }
                        float reach = own + reachOf[j];
                        if (Vector2.DistanceSquared(p, positions[j]) <= reach * reach)
                        {
                            into.Add(j);
                        }
                    }
                }
            }
            // The cells are visited in a fixed order, but sorting makes the list independent of the hash altogether.
            int found = into.Count - first;
            if (found > 1)
            {
                into.Sort(first, found, null);
            }
        }
    }

    private Vector2 Steer(int i, float dt)
    {
        NavAgent a = agents[i];
        Vector2 p = positions[i];
        if (!a.HasDestination || a.IsStopped || a.Speed <= 0f)
        {
            return Vector2.Zero;
        }
        NavGrid? grid = world.Grid(a.Surface);
        AdvanceCorners(a, p, grid);
        float remaining = a.RemainingFrom(p);
        if (a.HasArrived)
        {
            // Pushed well away from its place by the crowd: walk back.
            if (remaining <= a.StoppingDistance + a.Radius)
            {
                return Vector2.Zero;
            }
            a.HasArrived = false;
        }
        // Arrival means within the stopping distance, never a hair outside it: whoever waits for
        // the agent to come within that distance must see it there. The agent brakes towards a
        // point just inside, so it does arrive.
        float arriveWithin = MathF.Max(a.StoppingDistance, ArriveTolerance);
        float haltAt = MathF.Max(a.StoppingDistance - ArriveTolerance, 0f);
        if (remaining <= arriveWithin && !a.RequestQueued)
        {
            a.HasArrived = true;
            return Vector2.Zero;
        }
        if (a.NoProgressSeconds > QueueSeconds && QueuedAtGoal(i))
        {
            a.HasArrived = true;
            return Vector2.Zero;
        }
        TrackProgress(a, remaining, dt);
        Vector2 toward = a.SteeringPoint - p;
        float distance = toward.Length();
        if (distance < 1e-5f)
        {
            return Vector2.Zero;
        }
        Vector2 direction = toward / distance;
        if (a.SidestepSeconds > 0f)
        {
            a.SidestepSeconds -= dt;
            float side = a.SidestepCount % 2 == 1 ? 1f : -1f;
            direction = Vector2.Normalize(direction * 0.3f + RightOf(direction) * side);
        }
        // Slow down so the agent halts at its stopping distance instead of overshooting it.
        float speed = MathF.Min(a.Speed, MathF.Max(remaining - haltAt, 0f) / dt);
        Vector2 velocity = direction * speed;
        velocity += Avoid(i, velocity);
        float length = velocity.Length();
        return length > a.Speed ? velocity * (a.Speed / length) : velocity;
    }

    // Many agents sent to one spot: one stands on it, the others stand close around it, each
    // touching one already there, and count as arrived rather than shoving forever.
    private bool QueuedAtGoal(int i)
    {
        NavAgent a = agents[i];
        Vector2 end = a.RouteCorners is null ? a.Goal2 : a.RouteEnd;
        for (int k = neighbourStart[i]; k < neighbourStart[i + 1]; k++)
        {
            NavAgent b = agents[neighbours[k]];
            if (!b.HasArrived || !b.HasDestination)
            {
                continue;
            }
            Vector2 otherEnd = b.RouteCorners is null ? b.Goal2 : b.RouteEnd;
            float touch = a.Radius + b.Radius + Margin;
            if (Vector2.DistanceSquared(end, otherEnd) <= touch * touch && Vector2.DistanceSquared(positions[i], positions[neighbours[k]]) <= touch * touch)
            {
                return true;
            }
        }
        return false;
    }

    // Skips corners already reached or already in straight sight beyond them.
    private static void AdvanceCorners(NavAgent a, Vector2 p, NavGrid? grid)
    {
        if (a.RouteCorners is null)
        {
            return;
        }
        int last = a.RouteCorners.Length - 1;
        float reach = MathF.Max(a.Radius, (grid?.CellSize ?? 1f) * 0.5f);
        while (a.RouteIndex < last && Vector2.DistanceSquared(p, a.Corner(a.RouteIndex)) <= reach * reach)
        {
            a.RouteIndex++;
        }
        if (a.RouteIndex < last && grid is not null && grid.LineOfSight(p, a.Corner(a.RouteIndex + 1)))
        {
            a.RouteIndex++;
        }
    }

    // No real progress for a while: step aside for a moment and look for a new path from here.
    private void TrackProgress(NavAgent a, float remaining, float dt)
    {
        if (remaining < a.BestRemaining - 0.25f)
        {
            a.BestRemaining = remaining;
            a.NoProgressSeconds = 0f;
            return;
        }
        a.NoProgressSeconds += dt;
        if (a.NoProgressSeconds < StuckSeconds)
        {
            return;
        }
        a.NoProgressSeconds = 0f;
        a.BestRemaining = remaining;
        a.SidestepCount++;
        a.SidestepSeconds = SidestepDuration;
        if (world.Grid(a.Surface) is not null)
        {
            world.RequestPath(a);
        }
    }

    private Vector2 Avoid(int i, Vector2 velocity)
    {
        NavAgent a = agents[i];
        Vector2 p = positions[i];
        Vector2 push = Vector2.Zero;
        Vector2 heading = velocity.LengthSquared() > 1e-8f ? Vector2.Normalize(velocity) : Vector2.Zero;
        for (int k = neighbourStart[i]; k < neighbourStart[i + 1]; k++)
        {
            int j = neighbours[k];
            NavAgent b = agents[j];
            Vector2 offset = positions[j] - p;
            float distance = offset.Length();
            float clear = a.Radius + b.Radius + Margin;
            if (distance < clear && distance > 1e-5f)
            {
                push -= offset / distance * ((clear - distance) / Margin) * a.Speed * 0.5f;
            }
            if (heading == Vector2.Zero)
            {
                continue;
            }
            // Where will the neighbour be, seen from us, when we are closest?
            Vector2 closing = velocities[j] - velocity;
            float closingSquared = closing.LengthSquared();
            if (closingSquared < 1e-6f)
            {
                continue;
            }
            float t = -Vector2.Dot(offset, closing) / closingSquared;
            if (t <= 0f || t > LookAheadSeconds)
            {
                continue;
            }
            Vector2 closest = offset + closing * t;
            float miss = closest.Length();
            if (miss >= clear)
            {
                continue;
            }
            // Turn away from where it will be; dead ahead, keep right.
            Vector2 away = miss > 0.05f ? -closest / miss : RightOf(heading);
            float urgency = (1f - t / LookAheadSeconds) * (clear - miss) / clear;
            push += away * urgency * a.Speed;
        }
        return push;
    }

    // Pushes overlapping pairs apart, pass after pass in a fixed order until all is settled (or the
    // passes run out); agents standing still give way less.
    private void Separate(int n, Vector2[] moved)
    {
        if (touched.Length < n)
        {
            touched = new int[Math.Max(n, touched.Length * 2)];
            visitMark = new int[touched.Length];
        }
        // Pass 1 looks at every pair; a later pass only at pairs with an agent that was pushed
        // in the pass before or earlier in the same pass, since only those can have come to
        // overlap again. Agents with no such neighbour are skipped without reading their lists.
        Array.Fill(touched, 0, 0, n);
        touchedBefore.Clear();
        for (int pass = 0; pass < OverlapPasses; pass++)
        {
            float worst = 0f;
            int mark = pass + 1;
            int visit = NextVisitMark();
            if (pass > 0)
            {
                foreach (int j in touchedBefore)
                {
                    MarkAround(j, visit);
                }
            }
            touchedNow.Clear();
            for (int i = 0; i < n; i++)
            {
                if (pass > 0 && visitMark[i] != visit)
                {
                    continue;
                }
                NavAgent a = agents[i];
                bool iRecent = pass == 0 || touched[i] >= pass;
                for (int k = neighbourStart[i]; k < neighbourStart[i + 1]; k++)
                {
                    int j = neighbours[k];
                    if (j <= i || (!iRecent && touched[j] < pass))
                    {
                        continue;
                    }
                    NavAgent b = agents[j];
                    Vector2 offset = moved[i] - moved[j];
                    float minimum = a.Radius + b.Radius;
                    float distanceSquared = offset.LengthSquared();
                    if (distanceSquared >= minimum * minimum)
                    {
                        continue;
                    }
                    float distance = MathF.Sqrt(distanceSquared);
                    Vector2 normal = distance > 1e-5f ? offset / distance : Spread(i, j);
                    float overlap = minimum - distance;
                    worst = MathF.Max(worst, overlap);
                    float weightA = Yield(a);
                    float weightB = Yield(b);
                    float share = overlap / (weightA + weightB);
                    Vector2 before = moved[i];
                    moved[i] = Walk(a, moved[i], moved[i] + normal * share * weightA);
                    // What a wall kept one from taking, the other takes.
                    float taken = Vector2.Dot(moved[i] - before, normal);
                    moved[j] = Walk(b, moved[j], moved[j] - normal * (overlap - taken));
                    Touch(i, mark, visit);
                    Touch(j, mark, visit);
                    iRecent = true;
                }
            }
            if (worst < SettledOverlap)
            {
                break;
            }
            (touchedBefore, touchedNow) = (touchedNow, touchedBefore);
        }
    }

    // An agent pushed in this pass: it and its neighbours are looked at for the rest of the pass.
    private void Touch(int i, int mark, int visit)
    {
        if (touched[i] == mark)
        {
            return;
        }
        touched[i] = mark;
        touchedNow.Add(i);
        MarkAround(i, visit);
    }

    private void MarkAround(int i, int visit)
    {
        visitMark[i] = visit;
        for (int k = neighbourStart[i]; k < neighbourStart[i + 1]; k++)
        {
            visitMark[neighbours[k]] = visit;
        }
    }

    private int NextVisitMark()
    {
        if (++visitCounter == int.MaxValue)
        {
            Array.Clear(visitMark);
            visitCounter = 1;
        }
        return visitCounter;
    }

    private static float Yield(NavAgent a) => a.IsStopped || a.HasArrived || !a.HasDestination ? 0.25f : 1f;

    // Two agents on the very same spot: split them along a direction fixed by their order.
    private Vector2 Spread(int i, int j)
    {
        float angle = (agents[i].Order * 7 + agents[j].Order * 13) % 360 * MathUtil.Deg2Rad;
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle));
    }

    // A move that would end on a blocked cell slides along whichever axis is free, or stays put.
    private Vector2 Walk(NavAgent a, Vector2 from, Vector2 to)
    {
        NavGrid? grid = world.Grid(a.Surface);
        if (grid is null || grid.IsWalkable(to) || !grid.IsWalkable(from))
        {
            return to;
        }
        var alongX = new Vector2(to.X, from.Y);
        if (grid.IsWalkable(alongX))
        {
            return alongX;
        }
        var alongZ = new Vector2(from.X, to.Y);
        return grid.IsWalkable(alongZ) ? alongZ : from;
    }

    // Each agent moves only its own transform and its own fields, so with its parents' poses
    // already known the agents can be moved side by side, with the same result in any order.
    // Agents carried by other agents move one after another, as written.
    private void ApplyAll(int n, float dt)
    {
        int workers = world.Workers.Threads;
        if (workers <= 1 || n < ParallelMovesFrom || !ParentsSettled(n))
        {
            for (int i = 0; i < n; i++)
            {
                Apply(agents[i], positions[i], moved[i], dt);
            }
            return;
        }
        int blocks = Math.Min(n, workers * 4);
        phase = Phase.Moving;
        phaseBlocks = blocks;
        phaseCount = n;
        phaseDt = dt;
        world.Workers.Run(this, blocks);
    }

    // The work of one block of the phase being split: agents n·b/blocks up to n·(b+1)/blocks.
    public void RunBlock(int b)
    {
        int n = phaseCount;
        int from = n * b / phaseBlocks;
        int to = n * (b + 1) / phaseBlocks;
        if (phase == Phase.Neighbours)
        {
            List<int> list = blockLists[b];
            list.Clear();
            FindNeighbours(from, to, phaseCellSize, list);
            return;
        }
        for (int i = from; i < to; i++)
        {
            Apply(agents[i], positions[i], moved[i], phaseDt);
        }
    }

    // Tells whether no agent stands below another (so moving one touches no other's cache), and
    // brings the agents' parents, and the poses animators owe agents, up to date. The answer is kept
    // until the hierarchy changes or agents come or go; a step only refreshes the few parents.
    private bool ParentsSettled(int n)
    {
        int version = agents[0].Object.Engine.HierarchyVersion;
        long last = agents[n - 1].Order;
        if (version != settledVersion || n != settledCount || last != settledLast)
        {
            settledVersion = version;
            settledCount = n;
            settledLast = last;
            settled = WorkOutSettled(n);
        }
        if (!settled)
        {
            return false;
        }
        for (int i = 0; i < agentParents.Count; i++)
        {
            _ = agentParents[i].LocalToWorld;
        }
        for (int i = 0; i < posedAgents.Count; i++)
        {
            _ = posedAgents[i].LocalPosition;
        }
        return true;
    }

    private bool WorkOutSettled(int n)
    {
        agentParents.Clear();
        posedAgents.Clear();
        carried.Clear();
        for (int i = 0; i < n; i++)
        {
            carried.Add(agents[i].Transform);
        }
        var parents = new HashSet<Transform>(ReferenceEqualityComparer.Instance);
        bool answer = true;
        for (int i = 0; i < n && answer; i++)
        {
            Transform own = agents[i].Transform;
            if (own.Poser is not null)
            {
                // Its animator keeps one record for all the children it moves: its pose is asked
                // for before the split, on this thread.
                posedAgents.Add(own);
            }
            Transform? parent = own.Parent;
            if (parent is null)
            {
                continue;
            }
            if (parents.Add(parent))
            {
                agentParents.Add(parent);
            }
            for (Transform? up = parent; up is not null; up = up.Parent)
            {
                if (carried.Contains(up))
                {
                    answer = false;
                    break;
                }
            }
        }
        carried.Clear();
        if (!answer)
        {
            agentParents.Clear();
            posedAgents.Clear();
        }
        return answer;
    }

    // Below this many agents the moves are not worth splitting over threads (tests lower it to
    // send a small crowd down the split path).
    internal int ParallelMovesFrom { get; set; } = 512;

    // Whether the agents could be moved side by side, as worked out at this hierarchy version for
    // this many agents, the last of them joining with this order (a join or a leave changes one of
    // the two), and the distinct parents of the agents, brought up to date before each split.
    private bool settled;
    private int settledVersion = -1;
    private int settledCount = -1;
    private long settledLast = -1;
    private readonly List<Transform> agentParents = new();
    private readonly List<Transform> posedAgents = new();

    private void Apply(NavAgent a, Vector2 from, Vector2 to, float dt)
    {
        Vector2 step = to - from;
        a.Velocity2 = step / dt;
        a.CurrentSpeed = step.Length() / dt;
        NavGrid? grid = world.Grid(a.Surface);
        Transform t = a.Transform;
        Vector3 current = t.Position;
        float y = grid?.Height ?? current.Y;
        var next = new Vector3(to.X, y, to.Y);
        if (next == current)
        {
            // Standing still (attacking, waiting): nothing moves, nothing turns.
            return;
        }
        // Taken before the move: moving does not turn, and reading it after would work the
        // whole world pose out again just for the facing.
        Quaternion rotation = t.Rotation;
        t.Position = next;
        Vector2 facing = a.HasDestination && !a.IsStopped && a.CurrentSpeed > 0.05f ? step : Vector2.Zero;
        if (facing != Vector2.Zero && a.AngularSpeed > 0f)
        {
            Turn(a, rotation, facing, dt);
        }
    }

    private static void Turn(NavAgent a, Quaternion rotation, Vector2 facing, float dt)
    {
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float current = MathF.Atan2(forward.X, forward.Z);
        float target = MathF.Atan2(facing.X, facing.Y);
        float difference = MathF.IEEERemainder(target - current, 2f * MathF.PI);
        float most = a.AngularSpeed * MathUtil.Deg2Rad * dt;
        float yaw = current + Math.Clamp(difference, -most, most);
        a.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(yaw, 0f, 0f);
    }

    private static Vector2 RightOf(Vector2 direction) => new(direction.Y, -direction.X);

    private static int Cell(float value, float size) => (int)MathF.Floor(value / size);

}

using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// Moves every agent one physics step: each wants to go along its path, turns aside from
/// neighbours it would meet within a short look-ahead (everyone keeps to the right when meeting
/// head-on), is pushed out of neighbours it overlaps, and never steps onto a blocked cell.
/// Every phase works agent by agent, each agent writing only its own slot from what all agents
/// were at the start of the phase (or of the pass), so the phases split over the engine's workers
/// and a step comes out the same for any number of threads (separation's marks for the next pass,
/// which reach other agents' slots, are written only by a pass run on one thread). Neighbour
/// lists come from a spatial hash built with a margin to spare and are kept for the steps in which
/// no agent has moved more than half that margin, so a step costs about the number of agents times
/// the few neighbours each has.
/// </summary>
internal sealed class CrowdStepper(NavWorld world) : IBlockWork
{
    private const float LookAheadSeconds = 0.8f;
    private const float Margin = 0.15f;
    private const float ArriveTolerance = 0.05f;
    private const float StuckSeconds = 1.5f;
    private const float SidestepDuration = 0.8f;
    // Below this overlap an agent counts as settled.
    private const float SettledOverlap = 0.002f;
    private const float QueueSeconds = 0.5f;

    // How much farther apart than touching two agents, after both have walked their step, may
    // stand and still be looked at by separation: more than the passes push them.
    private const float ContactSlack = 0.25f;

    private readonly List<NavAgent> agents = new();

    // Each agent's transform, in the agents' order, so a phase reading or moving it goes to it straight.
    private readonly List<Transform> transforms = new();
    private const int MaxCells = 1 << 20;

    // Profile sections of the step's phases, registered on the first step.
    private int[]? sections;

    // The hash of the last neighbour build: each cell's agents, in agent order, at cellStart[c]..cellStart[c+1].
    private int[] cellStart = [];
    private int[] cellAgents = [];
    private int[] cellOf = [];
    private int gridMinX;
    private int gridMinZ;
    private int gridWidth;
    private int gridDepth;
    private Vector2[] positions = [];
    private Vector2[] velocities = [];
    private Vector2[] moved = [];
    private float[] reachOf = [];
    private float[] radiusOf = [];
    private float[] speedOf = [];
    private float[] yieldOf = [];
    private bool[] arrivedBefore = [];

    private NavGrid?[] gridOf = [];

    // What the searches read of each other agent, side by side: where it stands, its half of a
    // pair's reach and its radius. Apart from it, how far each may walk in this step.
    private struct Body
    {
        public Vector2 Position;
        public float Reach;
        public float Radius;
    }

    private Body[] bodies = [];
    private float[] strideOf = [];
    private bool prepareCheck;
    private float prepareLimitSquared;
    private bool[] blockMoved = [];

    private enum Phase { Preparing, Candidates, Steering, Separation, Moving }

    // What the block work is doing now, set before the blocks are handed out.
    private Phase phase;
    private int phaseBlocks;
    private int phaseCount;
    private float phaseCellSize;
    private float phaseDt;
    private readonly HashSet<Transform> distinctParents = new(ReferenceEqualityComparer.Instance);

    /// <summary>Below this many agents a phase is not worth splitting over threads (tests lower it to split small crowds).</summary>
    internal int ParallelFrom { get; set; } = 512;

    /// <summary>
    /// How much farther than its reach an agent's neighbour list looks. The list is kept while no
    /// agent has moved more than half of this since it was built, so every pair within reach now is
    /// in it; 0 builds the lists anew every step.
    /// </summary>
    internal float NeighbourSkin { get; set; } = 1f;

    /// <summary>
    /// Most passes of pushing overlapping neighbours apart in a step; the passes stop early once
    /// all is settled, and overlap left after the last is worked off in the next steps.
    /// </summary>
    internal int SeparationPasses { get; set; } = 12;

    /// <summary>
    /// Separation passes after the first work only the agents marked in the pass before; below this
    /// many such a pass is not worth handing out to the workers (tests lower it to split small crowds).
    /// </summary>
    internal int ParallelPassFrom { get; set; } = 256;

    /// <summary>Whether separation passes after the first work only the marked agents (tests clear it to work every agent in every pass).</summary>
    internal bool WorkMarkedOnly { get; set; } = true;

    /// <summary>How many steps built their neighbour lists anew (the others reused them).</summary>
    internal long NeighbourBuilds { get; private set; }

    private NavSurfaces[] surfaceOf = [];

    // Candidates (pairs within reach + skin at the last build), per block of agents: agent i's are
    // candidates[candidateBlock[i]][candidateFrom[i] .. + candidateCount[i]], in agent order.
    // These are numbered as the agents stood at the build; agents that left since are told apart
    // by the two maps between those numbers and the agents' places now.
    private int[][] candidates = [];
    private int[] candidateBlockFill = [];
    private int[] candidateBlock = [];
    private int[] candidateFrom = [];
    private int[] candidateCount = [];
    private int[] blockOffset = [];
    private Vector2[] builtAt = [];
    private float[] builtReach = [];
    private NavSurfaces[] builtSurface = [];
    private int builtCount = -1;
    private bool membershipChanged = true;
    private int[] builtIndexOf = [];
    private int[] currentOf = [];
    private float builtSkin;

    // The neighbours within reach this step, agent i's at neighbours[neighbourStart[i] .. neighbourEnd[i]],
    // in agent order; those of them close enough to touch in this step at contacts[neighbourStart[i] .. contactEnd[i]].
    private int[] neighbours = [];
    private int[] neighbourStart = [];
    private int[] neighbourEnd = [];

    // Path requests made while steering, per block, handed to the world in block order afterwards.
    private readonly List<List<NavAgent>> blockRequests = new();
    private int[] blockUnsettled = [];
    private Vector2[] passFrom = [];
    private Vector2[] passTo = [];
    private float[] overlapOf = [];

    // Separation passes after the first work only the agents marked in the pass before: those
    // that moved, and those that have one that moved among their close neighbours. An agent
    // marks itself and the agents that have it among their close neighbours (reverse[neighbourStart[i] .. reverseEnd[i]])
    // in markedNext, while the marks of the pass it is in are read from marked.
    private byte[] marked = [];
    private byte[] markedNext = [];

    // Where a pass finds whom to work: every agent, the marks, or the stamps of the pass before.
    // A pass stamps the agents it moves with its number (counted over all steps) in one array
    // while the stamps of the pass before are read from the other.
    private enum PassSource { All, Marks, Stamps }

    private PassSource passSource;
    private bool pushMarks;
    private int passStamp;
    private int[] stamped = [];
    private int[] stampedBefore = [];
    private int[] blockShifted = [];
    private int[] reverse = [];
    private int[] reverseEnd = [];
    private int[] contacts = [];
    private int[] contactEnd = [];
    private int passNumber;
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
        transforms.Add(agent.Transform);
        // A newcomer needs lists of its own and a place in others': the lists are built anew.
        membershipChanged = true;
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
        if (!membershipChanged && builtCount >= 0)
        {
            // The lists are kept: those who stay keep their order, so a list mapped to the new
            // places, leavers dropped, is still in agent order.
            int kept = 0;
            for (int c = 0; c < agents.Count; c++)
            {
                int built = builtIndexOf[c];
                if (agents[c] is null)
                {
                    currentOf[built] = -1;
                    continue;
                }
                builtIndexOf[kept] = built;
                currentOf[built] = kept;
                kept++;
            }
        }
        // Those who stay move up in order, with their transforms; only those that moved get a new slot.
        int place = 0;
        for (int c = 0; c < agents.Count; c++)
        {
            NavAgent a = agents[c];
            if (a is null)
            {
                continue;
            }
            if (place != c)
            {
                agents[place] = a;
                transforms[place] = transforms[c];
                a.Slot = place;
            }
            place++;
        }
        agents.RemoveRange(place, agents.Count - place);
        transforms.RemoveRange(place, transforms.Count - place);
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
        sections ??= [prof.Register("navigation: prepare"), prof.Register("navigation: neighbours"), prof.Register("navigation: steering"), prof.Register("navigation: separation"), prof.Register("navigation: moving")];
        phaseDt = dt;
        bool rebuild;
        using (prof.Measure(sections[0]))
        {
            rebuild = Prepare(n);
        }
        using (prof.Measure(sections[1]))
        {
            if (rebuild)
            {
                BuildCandidates(n);
            }
        }
        using (prof.Measure(sections[2]))
        {
            RunPhase(Phase.Steering, n);
            // Asked for in agent order, as if the agents had steered one after another.
            for (int b = 0; b < phaseBlocks; b++)
            {
                foreach (NavAgent a in blockRequests[b])
                {
                    world.RequestPath(a);
                }
            }
        }
        using (prof.Measure(sections[3]))
        {
            Separate(n);
        }
        using (prof.Measure(sections[4]))
        {
            ApplyAll(n, dt);
        }
    }

    // Hands the agents out in consecutive blocks over the workers, or runs them as one block.
    private void RunPhase(Phase which, int n) => RunPhase(which, n, world.Workers.Threads > 1 && n >= ParallelFrom);

    private void RunPhase(Phase which, int n, bool split)
    {
        int workers = world.Workers.Threads;
        int blocks = split ? Math.Min(n, workers * 4) : 1;
        phase = which;
        phaseBlocks = blocks;
        phaseCount = n;
        EnsureBlocks(blocks);
        world.Workers.Run(this, blocks);
    }

    private void EnsureBlocks(int blocks)
    {
        while (blockRequests.Count < blocks)
        {
            blockRequests.Add(new List<NavAgent>());
        }
        if (candidates.Length < blocks)
        {
            // Each block grows only its own buffers, so a block's buffers are kept as they were.
            int had = candidates.Length;
            Array.Resize(ref candidates, blocks);
            for (int b = had; b < blocks; b++)
            {
                candidates[b] = new int[64];
            }
        }
        if (blockUnsettled.Length < blocks)
        {
            blockUnsettled = new int[blocks];
            blockShifted = new int[blocks];
            blockMoved = new bool[blocks];
            candidateBlockFill = new int[blocks];
        }
    }

    // Reads every agent once; tells whether the neighbour lists must be built anew.
    private bool Prepare(int n)
    {
        if (positions.Length < n)
        {
            int size = Math.Max(n, positions.Length * 2);
            positions = new Vector2[size];
            velocities = new Vector2[size];
            moved = new Vector2[size];
            reachOf = new float[size];
            radiusOf = new float[size];
            speedOf = new float[size];
            yieldOf = new float[size];
            arrivedBefore = new bool[size];
            surfaceOf = new NavSurfaces[size];
            gridOf = new NavGrid?[size];
            bodies = new Body[size];
            strideOf = new float[size];
            cellOf = new int[size];
            cellAgents = new int[size];
            candidateBlock = new int[size];
            candidateFrom = new int[size];
            candidateCount = new int[size];
            neighbourStart = new int[size];
            neighbourEnd = new int[size];
            contactEnd = new int[size];
            reverseEnd = new int[size];
            builtAt = new Vector2[size];
            builtReach = new float[size];
            builtSurface = new NavSurfaces[size];
        }
        bool rebuild = membershipChanged || builtCount < 0 || NeighbourSkin != builtSkin;
        float moveLimit = builtSkin * 0.45f;
        prepareCheck = !rebuild;
        prepareLimitSquared = moveLimit * moveLimit;
        // Reading an agent's position may work its world pose out, which writes only its own
        // transform once its parents are up to date: then the agents are read side by side.
        if (world.Workers.Threads > 1 && n >= ParallelFrom && ParentsSettled(n))
        {
            RunPhase(Phase.Preparing, n);
            for (int b = 0; b < phaseBlocks; b++)
            {
                rebuild |= blockMoved[b];
            }
            return rebuild;
        }
        return PrepareBlock(0, n) || rebuild;
    }

    // Reads agents from..to-1; tells whether one of them moved too far from where the lists were built.
    private bool PrepareBlock(int from, int to)
    {
        bool check = prepareCheck;
        bool moved = false;
        float moveLimitSquared = prepareLimitSquared;
        for (int i = from; i < to; i++)
        {
            NavAgent a = agents[i];
            Vector3 p = transforms[i].Position;
            var flat = new Vector2(p.X, p.Z);
            positions[i] = flat;
            velocities[i] = a.Velocity2;
            radiusOf[i] = a.Radius;
            speedOf[i] = a.Speed;
            arrivedBefore[i] = a.HasArrived;
            // Each agent's half of a pair's reach, and its surface.
            reachOf[i] = a.Radius + Margin * 0.5f + a.Speed * 0.5f * LookAheadSeconds;
            surfaceOf[i] = a.Surface;
            gridOf[i] = world.Grid(a.Surface);
            bodies[i] = new Body { Position = flat, Reach = reachOf[i], Radius = radiusOf[i] };
            strideOf[i] = speedOf[i] * phaseDt;
            if (check && !moved)
            {
                int built = builtIndexOf[i];
                moved = reachOf[i] != builtReach[built] || surfaceOf[i] != builtSurface[built] || !(Vector2.DistanceSquared(flat, builtAt[built]) <= moveLimitSquared);
            }
        }
        return moved;
    }

    // The candidates of every agent: all on its surface within reach + skin, in agent order.
    private void BuildCandidates(int n)
    {
        NeighbourBuilds++;
        membershipChanged = false;
        builtCount = n;
        builtSkin = MathF.Max(NeighbourSkin, 0f);
        if (builtIndexOf.Length < n)
        {
            builtIndexOf = new int[positions.Length];
            currentOf = new int[positions.Length];
        }
        for (int i = 0; i < n; i++)
        {
            builtIndexOf[i] = i;
            currentOf[i] = i;
        }
        Array.Copy(positions, builtAt, n);
        Array.Copy(reachOf, builtReach, n);
        Array.Copy(surfaceOf, builtSurface, n);
        float cellSize = BuildHash(n);
        phaseCellSize = cellSize;
        RunPhase(Phase.Candidates, n);
        if (blockOffset.Length < phaseBlocks + 1)
        {
            blockOffset = new int[phaseBlocks + 1];
        }
        blockOffset[0] = 0;
        for (int b = 0; b < phaseBlocks; b++)
        {
            blockOffset[b + 1] = blockOffset[b] + candidateBlockFill[b];
        }
        int total = blockOffset[phaseBlocks];
        if (neighbours.Length < total)
        {
            neighbours = new int[Math.Max(total, neighbours.Length * 2)];
            contacts = new int[neighbours.Length];
            reverse = new int[neighbours.Length];
        }
    }

    // Sorts the agents into square cells no smaller than the largest reach of a pair plus the
    // skin, so the 3 × 3 cells around an agent hold every candidate; each cell's agents in agent order.
    private float BuildHash(int n)
    {
        float reach = 0f;
        for (int i = 0; i < n; i++)
        {
            reach = MathF.Max(reach, 2f * reachOf[i]);
        }
        float cellSize = MathF.Max(reach + builtSkin, 0.5f);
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
        // Agents spread very far apart get coarser cells rather than a huge table.
        while ((double)(Cell(maxX, cellSize) - Cell(minX, cellSize) + 1) * (Cell(maxZ, cellSize) - Cell(minZ, cellSize) + 1) > MaxCells)
        {
            cellSize *= 2f;
        }
        gridMinX = Cell(minX, cellSize);
        gridMinZ = Cell(minZ, cellSize);
        gridWidth = Cell(maxX, cellSize) - gridMinX + 1;
        gridDepth = Cell(maxZ, cellSize) - gridMinZ + 1;
        int cells = gridWidth * gridDepth;
        if (cellStart.Length < cells + 1)
        {
            cellStart = new int[Math.Max(cells + 1, cellStart.Length * 2)];
        }
        Array.Clear(cellStart, 0, cells + 1);
        for (int i = 0; i < n; i++)
        {
            int cell = (Cell(positions[i].Y, cellSize) - gridMinZ) * gridWidth + Cell(positions[i].X, cellSize) - gridMinX;
            cellOf[i] = cell;
            cellStart[cell + 1]++;
        }
        for (int c = 0; c < cells; c++)
        {
            cellStart[c + 1] += cellStart[c];
        }
        // Placed in agent order: each cell's run comes out ascending. cellStart[c] moves on to the
        // cell's end while filling, and back by one cell afterwards.
        for (int i = 0; i < n; i++)
        {
            cellAgents[cellStart[cellOf[i]]++] = i;
        }
        for (int c = cells; c > 0; c--)
        {
            cellStart[c] = cellStart[c - 1];
        }
        cellStart[0] = 0;
        return cellSize;
    }

    // The candidates of agents from..to-1 into the block's own buffer, each agent's in agent
    // order: the agents of each cell are in agent order, those of the nine cells are sorted into it.
    private void FindCandidates(int block, int from, int to, float cellSize)
    {
        int[] into = candidates[block];
        int fill = 0;
        float skin = builtSkin;
        Body[] others = bodies;
        for (int i = from; i < to; i++)
        {
            Vector2 p = positions[i];
            float own = reachOf[i] + skin;
            NavSurfaces surface = surfaceOf[i];
            int cx = Cell(p.X, cellSize) - gridMinX;
            int cz = Cell(p.Y, cellSize) - gridMinZ;
            int first = fill;
            // The three cells of a row lie back to back in the hash: one run each row.
            int x0 = Math.Max(cx - 1, 0);
            int x1 = Math.Min(cx + 1, gridWidth - 1);
            for (int z = Math.Max(cz - 1, 0), z1 = Math.Min(cz + 1, gridDepth - 1); z <= z1; z++)
            {
                int row = z * gridWidth;
                for (int c = cellStart[row + x0], last = cellStart[row + x1 + 1]; c < last; c++)
                {
                    int j = cellAgents[c];
                    if (j == i || surfaceOf[j] != surface)
                    {
                        continue;
                    }
                    ref Body other = ref others[j];
                    float reach = own + other.Reach;
                    if (Vector2.DistanceSquared(p, other.Position) <= reach * reach)
                    {
                        if (fill == into.Length)
                        {
                            Array.Resize(ref into, into.Length * 2);
                            candidates[block] = into;
                        }
                        into[fill++] = j;
                    }
                }
            }
            if (fill - first > 1)
            {
                into.AsSpan(first, fill - first).Sort();
            }
            candidateBlock[i] = block;
            candidateFrom[i] = first;
            candidateCount[i] = fill - first;
        }
        candidateBlockFill[block] = fill;
    }

    // This step's neighbours of agent i: the candidates within reach now, which with the skin
    // kept are exactly the agents a fresh search would find, in the same order.
    private void FindNeighbours(int i)
    {
        int built = builtIndexOf[i];
        int block = candidateBlock[built];
        int[] list = candidates[block];
        int start = blockOffset[block] + candidateFrom[built];
        int end = start;
        int close = start;
        int back = start;
        Vector2 p = positions[i];
        float own = reachOf[i];
        float radius = radiusOf[i];
        float stride = strideOf[i];
        Body[] others = bodies;
        int[] listed = neighbours;
        int[] touching = contacts;
        int[] touched = reverse;
        for (int k = candidateFrom[built], last = candidateFrom[built] + candidateCount[built]; k < last; k++)
        {
            int j = currentOf[list[k]];
            if (j < 0)
            {
                continue;
            }
            ref Body other = ref others[j];
            float reach = own + other.Reach;
            float distanceSquared = Vector2.DistanceSquared(p, other.Position);
            if (distanceSquared <= reach * reach)
            {
                listed[end++] = j;
                // Close enough to touch by the time both have walked their step and been pushed a
                // little; and the same seen from the other agent, added up in its order. Written
                // ahead and kept or not, as the slots past the end are free.
                float otherStride = strideOf[j];
                float otherRadius = other.Radius;
                float touch = radius + otherRadius + ContactSlack + stride + otherStride;
                float touchBack = otherRadius + radius + ContactSlack + otherStride + stride;
                touching[close] = j;
                close += distanceSquared < touch * touch ? 1 : 0;
                touched[back] = j;
                back += distanceSquared < touchBack * touchBack ? 1 : 0;
            }
        }
        neighbourStart[i] = start;
        neighbourEnd[i] = end;
        contactEnd[i] = close;
        reverseEnd[i] = back;
    }

    private Vector2 Steer(int i, float dt, List<NavAgent> asks)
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
        TrackProgress(a, remaining, dt, asks);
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
    // touching one already there, and count as arrived rather than shoving forever. Whether a
    // neighbour has arrived is read as it stood before this step's steering.
    private bool QueuedAtGoal(int i)
    {
        NavAgent a = agents[i];
        Vector2 end = a.RouteCorners is null ? a.Goal2 : a.RouteEnd;
        for (int k = neighbourStart[i]; k < neighbourEnd[i]; k++)
        {
            int j = neighbours[k];
            NavAgent b = agents[j];
            if (!arrivedBefore[j] || !b.HasDestination)
            {
                continue;
            }
            Vector2 otherEnd = b.RouteCorners is null ? b.Goal2 : b.RouteEnd;
            float touch = a.Radius + b.Radius + Margin;
            if (Vector2.DistanceSquared(end, otherEnd) <= touch * touch && Vector2.DistanceSquared(positions[i], positions[j]) <= touch * touch)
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

    // No real progress for a while: step aside for a moment and look for a new path from here
    // (asked for once the steering of all agents is done).
    private void TrackProgress(NavAgent a, float remaining, float dt, List<NavAgent> asks)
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
            asks.Add(a);
        }
    }

    private Vector2 Avoid(int i, Vector2 velocity)
    {
        NavAgent a = agents[i];
        Vector2 p = positions[i];
        Vector2 push = Vector2.Zero;
        Vector2 heading = velocity.LengthSquared() > 1e-8f ? Vector2.Normalize(velocity) : Vector2.Zero;
        for (int k = neighbourStart[i]; k < neighbourEnd[i]; k++)
        {
            int j = neighbours[k];
            ref Body other = ref bodies[j];
            Vector2 offset = other.Position - p;
            float distance = offset.Length();
            float clear = a.Radius + other.Radius + Margin;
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

    // Pushes overlapping pairs apart in a few passes. In a pass every agent moves only itself,
    // by its share of each overlap as the agents stood after the pass before (agents standing
    // still give way less), so the agents of a pass may be worked in any order and on any thread.
    // An agent that neither moved nor saw a close neighbour move in the pass before would come
    // out as it was: after the first pass only the agents that moved in the pass before and their
    // close neighbours are worked (found by marks or by stamps), and the others keep their place
    // in both buffers. The passes stop once no agent overlaps by more than a trace or none moved;
    // what overlap is left after the last pass is worked off in the next steps.
    private void Separate(int n)
    {
        if (passTo.Length < n)
        {
            passTo = new Vector2[positions.Length];
            overlapOf = new float[positions.Length];
            marked = new byte[positions.Length];
            markedNext = new byte[positions.Length];
            stamped = new int[positions.Length];
            stampedBefore = new int[positions.Length];
        }
        int unsettled = 0;
        bool split = world.Workers.Threads > 1 && n >= ParallelFrom;
        passSource = PassSource.All;
        for (int pass = 0; pass < SeparationPasses; pass++)
        {
            if (passStamp == int.MaxValue)
            {
                Array.Clear(stamped);
                Array.Clear(stampedBefore);
                passStamp = 0;
            }
            passStamp++;
            (stamped, stampedBefore) = (stampedBefore, stamped);
            passNumber = pass;
            passFrom = moved;
            // A pass on one thread marks whom the next works; a pass over the workers writes only
            // each agent's own stamp, and the next one looks at its close neighbours' stamps.
            pushMarks = !split && WorkMarkedOnly;
            RunPhase(Phase.Separation, n, split);
            // This pass's result becomes the next one's start, and in the end the step's moves.
            (moved, passTo) = (passTo, moved);
            if (pushMarks)
            {
                (marked, markedNext) = (markedNext, marked);
            }
            int shifted = 0;
            for (int b = 0; b < phaseBlocks; b++)
            {
                unsettled += blockUnsettled[b];
                shifted += blockShifted[b];
            }
            if (unsettled == 0 || pass == SeparationPasses - 1 || shifted == 0)
            {
                break;
            }
            if (!WorkMarkedOnly)
            {
                continue;
            }
            if (pushMarks)
            {
                int count = marked.AsSpan(0, n).Count((byte)1);
                passSource = PassSource.Marks;
                split = world.Workers.Threads > 1 && count >= ParallelPassFrom;
            }
            else if (world.Workers.Threads > 1 && 2 * shifted >= ParallelPassFrom)
            {
                passSource = PassSource.Stamps;
                split = true;
            }
            else
            {
                MarkAfterStamps(n);
                passSource = PassSource.Marks;
                split = false;
            }
        }
        Array.Clear(marked, 0, n);
    }

    // The marks of the next pass made from the stamps of the one just run: the agents that moved
    // in it and those that have one of them among their close neighbours.
    private void MarkAfterStamps(int n)
    {
        var stamps = new ReadOnlySpan<int>(stamped, 0, n);
        int at = 0;
        while (at < n)
        {
            int next = stamps[at..].IndexOf(passStamp);
            if (next < 0)
            {
                break;
            }
            at += next;
            marked[at] = 1;
            for (int r = neighbourStart[at]; r < reverseEnd[at]; r++)
            {
                marked[reverse[r]] = 1;
            }
            at++;
        }
    }

    // One pass for agents from..to-1 (of all in the first pass, of those marked or next to an
    // agent moved in the pass before after it): from where all stood after the last pass (before)
    // to where each stands after this one (after). Tells by how many the agents overlapping by
    // more than a trace grew, and counts those it moved.
    private int SeparateBlock(int block, int from, int to, Vector2[] before, Vector2[] after)
    {
        int grew = 0;
        int moves = 0;
        bool counted = passNumber > 0;
        switch (passSource)
        {
            case PassSource.All:
                for (int i = from; i < to; i++)
                {
                    grew += SeparateAgent(i, before, after, counted, ref moves);
                }
                break;
            case PassSource.Marks:
                // The marks of this pass are read and cleared block by block; those of the next go to the other array.
                byte[] marks = marked;
                for (int i = from; i < to; i++)
                {
                    int next = marks.AsSpan(i, to - i).IndexOfAnyExcept((byte)0);
                    if (next < 0)
                    {
                        break;
                    }
                    i += next;
                    marks[i] = 0;
                    grew += SeparateAgent(i, before, after, counted, ref moves);
                }
                break;
            default:
                int last = passStamp - 1;
                for (int i = from; i < to; i++)
                {
                    if (stampedBefore[i] == last || NeighbourMoved(i, last))
                    {
                        grew += SeparateAgent(i, before, after, counted, ref moves);
                    }
                }
                break;
        }
        blockShifted[block] = moves;
        return grew;
    }

    private bool NeighbourMoved(int i, int stamp)
    {
        for (int c = neighbourStart[i]; c < contactEnd[i]; c++)
        {
            if (stampedBefore[contacts[c]] == stamp)
            {
                return true;
            }
        }
        return false;
    }

    // Agent i's part of a pass; tells by how many (-1, 0 or 1) the agents overlapping by more than a
    // trace grew, its overlap of an earlier pass of this step being among them when counted.
    private int SeparateAgent(int i, Vector2[] before, Vector2[] after, bool counted, ref int moves)
    {
        int grew = 0;
        Vector2 here = before[i];
        float deepest = 0f;
        float radius = radiusOf[i];
        float weight = yieldOf[i];
        Vector2 push = Vector2.Zero;
        for (int c = neighbourStart[i]; c < contactEnd[i]; c++)
        {
            int j = contacts[c];
            Vector2 there = before[j];
            Vector2 offset = here - there;
            float minimum = radius + bodies[j].Radius;
            float distanceSquared = offset.LengthSquared();
            if (distanceSquared >= minimum * minimum)
            {
                continue;
            }
            float distance = MathF.Sqrt(distanceSquared);
            Vector2 normal = distance > 1e-5f ? offset / distance : i < j ? Spread(i, j) : -Spread(j, i);
            float overlap = minimum - distance;
            deepest = MathF.Max(deepest, overlap);
            float otherWeight = yieldOf[j];
            float otherShare = overlap * otherWeight / (weight + otherWeight);
            // What a wall keeps the other from taking, this one takes.
            Vector2 otherTo = Walk(j, there, there - normal * otherShare);
            float otherTaken = Vector2.Dot(there - otherTo, normal);
            push += normal * (overlap - otherTaken);
        }
        Vector2 next = push == Vector2.Zero ? here : Walk(i, here, here + push);
        after[i] = next;
        if (next != here)
        {
            moves++;
            stamped[i] = passStamp;
            if (pushMarks)
            {
                byte[] marks = markedNext;
                marks[i] = 1;
                for (int r = neighbourStart[i]; r < reverseEnd[i]; r++)
                {
                    marks[reverse[r]] = 1;
                }
            }
        }
        if (counted && !(overlapOf[i] < SettledOverlap))
        {
            grew--;
        }
        if (!(deepest < SettledOverlap))
        {
            grew++;
        }
        overlapOf[i] = deepest;
        return grew;
    }

    private static float Yield(NavAgent a) => a.IsStopped || a.HasArrived || !a.HasDestination ? 0.25f : 1f;

    // Two agents on the very same spot: split them along a direction fixed by their order.
    private Vector2 Spread(int i, int j)
    {
        float angle = (agents[i].Order * 7 + agents[j].Order * 13) % 360 * MathUtil.Deg2Rad;
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle));
    }

    // A move that would end on a blocked cell slides along whichever axis is free, or stays put.
    private Vector2 Walk(int i, Vector2 from, Vector2 to)
    {
        NavGrid? grid = gridOf[i];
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
                Apply(i, positions[i], moved[i], dt);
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
        switch (phase)
        {
            case Phase.Preparing:
                blockMoved[b] = PrepareBlock(from, to);
                return;
            case Phase.Candidates:
                FindCandidates(b, from, to, phaseCellSize);
                return;
            case Phase.Steering:
                List<NavAgent> asks = blockRequests[b];
                asks.Clear();
                for (int i = from; i < to; i++)
                {
                    // Its neighbours are taken just before it steers by them, while they are at hand.
                    FindNeighbours(i);
                    Vector2 velocity = Steer(i, phaseDt, asks);
                    // Whether it gives way is read after steering, which may have just let it arrive.
                    yieldOf[i] = Yield(agents[i]);
                    moved[i] = Walk(i, positions[i], positions[i] + velocity * phaseDt);
                }
                return;
            case Phase.Separation:
                blockUnsettled[b] = SeparateBlock(b, from, to, passFrom, passTo);
                return;
        }
        for (int i = from; i < to; i++)
        {
            Apply(i, positions[i], moved[i], phaseDt);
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
        distinctParents.Clear();
        bool answer = true;
        Transform? lastParent = null;
        for (int i = 0; i < n && answer; i++)
        {
            Transform own = transforms[i];
            if (own.Poser is not null)
            {
                // Its animator keeps one record for all the children it moves: its pose is asked
                // for before the split, on this thread.
                posedAgents.Add(own);
            }
            Transform? parent = own.Parent;
            // Whether an agent stands below another depends only on its parent's chain, so each
            // distinct parent is looked at once (agents of one holder mostly follow one another).
            if (parent is null || ReferenceEquals(parent, lastParent))
            {
                continue;
            }
            lastParent = parent;
            if (!distinctParents.Add(parent))
            {
                continue;
            }
            agentParents.Add(parent);
            for (Transform? up = parent; up is not null; up = up.Parent)
            {
                if (IsAgentOfCrowd(up))
                {
                    answer = false;
                    break;
                }
            }
        }
        distinctParents.Clear();
        if (!answer)
        {
            agentParents.Clear();
            posedAgents.Clear();
        }
        return answer;
    }

    // Whether a transform is that of an agent walking in this crowd.
    private bool IsAgentOfCrowd(Transform t)
    {
        IReadOnlyList<Behaviour> components = t.Object.Components;
        for (int c = 0; c < components.Count; c++)
        {
            if (components[c] is NavAgent { Slot: >= 0 } agent && agent.Slot < agents.Count && ReferenceEquals(agents[agent.Slot], agent))
            {
                return true;
            }
        }
        return false;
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

    private void Apply(int i, Vector2 from, Vector2 to, float dt)
    {
        NavAgent a = agents[i];
        Vector2 step = to - from;
        a.Velocity2 = step / dt;
        a.CurrentSpeed = step.Length() / dt;
        NavGrid? grid = gridOf[i];
        Transform t = transforms[i];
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
            Turn(a, t, rotation, facing, dt);
        }
    }

    private static void Turn(NavAgent a, Transform t, Quaternion rotation, Vector2 facing, float dt)
    {
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float current = MathF.Atan2(forward.X, forward.Z);
        float target = MathF.Atan2(facing.X, facing.Y);
        float difference = MathF.IEEERemainder(target - current, 2f * MathF.PI);
        float most = a.AngularSpeed * MathUtil.Deg2Rad * dt;
        float yaw = current + Math.Clamp(difference, -most, most);
        t.Rotation = Quaternion.CreateFromYawPitchRoll(yaw, 0f, 0f);
    }

    private static Vector2 RightOf(Vector2 direction) => new(direction.Y, -direction.X);

    private static int Cell(float value, float size) => (int)MathF.Floor(value / size);

}

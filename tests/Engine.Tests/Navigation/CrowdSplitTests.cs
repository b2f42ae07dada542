using System.Numerics;
using System.Reflection;
using Xunit;
using static Battlegrid.Engine.Tests.Navigation.NavField;

namespace Battlegrid.Engine.Tests.Navigation;

/// <summary>
/// The crowd step split over threads, with the split forced for a few dozen agents: the same
/// places for any number of threads, overlaps worked off over a few steps, and neighbour lists
/// kept between steps giving exactly what lists built every step give.
/// </summary>
public sealed class CrowdSplitTests
{
    private static readonly NavBounds Field = new(-24f, -16f, 24f, 16f);

    /// <summary>
    /// Two groups crossing a wall with a gap, a rock in the way, some agents halted and some sent
    /// to one spot (so they queue), a few leaving and later a few joining: every phase of the step has work.
    /// </summary>
    private static (Vector3[] Places, long Searches, long Builds) Crossing(int threads, float skin = 1f, int frames = 240, bool markedOnly = true)
    {
        using GameEngine engine = NewEngine();
        engine.Workers.Threads = threads;
        SetCrowd(engine, "ParallelFrom", 8);
        SetCrowd(engine, "ParallelPassFrom", 8);
        SetCrowd(engine, "NeighbourSkin", skin);
        SetCrowd(engine, "WorkMarkedOnly", markedOnly);
        Box(engine, new Vector3(-7f, 0f, 0f), 14f, 1f);
        Box(engine, new Vector3(9f, 0f, 0f), 10f, 1f);
        Circle(engine, new Vector3(0f, 0f, 6f), 1.2f);
        engine.Navigation.Bake(Field, 0.5f, NavSurfaces.Land, agentRadius: 0.4f);
        var crowd = new List<NavAgent>();
        for (int k = 0; k < 48; k++)
        {
            float side = k % 2 == 0 ? -1f : 1f;
            var start = new Vector3(-6f + k / 2 % 8 * 1.5f, 0f, side * (3f + k / 16 * 1.3f));
            NavAgent agent = Agent(engine, start, radius: 0.4f, speed: 3f + k % 3 * 0.5f);
            crowd.Add(agent);
        }
        for (int k = 0; k < crowd.Count; k++)
        {
            Vector3 p = crowd[k].Transform.Position;
            crowd[k].Destination = k % 5 == 0 ? new Vector3(4f, 0f, -p.Z) : new Vector3(p.X * 0.5f, 0f, -p.Z);
        }
        for (int frame = 0; frame < frames; frame++)
        {
            if (frame == 40)
            {
                crowd[3].Stop();
                crowd[10].Stop();
            }
            if (frame == 80)
            {
                engine.Destroy(crowd[7].Object);
                engine.Destroy(crowd[20].Object);
            }
            if (frame == 100)
            {
                engine.Destroy(crowd[31].Object);
            }
            if (frame == 120)
            {
                crowd.Add(Agent(engine, new Vector3(-10f, 0f, -8f), radius: 0.4f));
                crowd.Add(Agent(engine, new Vector3(-10f, 0f, 8f), radius: 0.4f));
                crowd[^1].Destination = new Vector3(4f, 0f, -4f);
                crowd[^2].Destination = new Vector3(4f, 0f, 4f);
            }
            engine.Step(Frame);
        }
        Vector3[] places = crowd.Where(a => !a.Object.IsDestroyed).Select(a => a.Transform.Position).ToArray();
        return (places, engine.Navigation.PathSearchesTotal, GetCrowd<long>(engine, "NeighbourBuilds"));
    }

    [Fact]
    public void A_crowd_split_over_threads_ends_in_exactly_the_same_places_on_1_4_and_15_threads()
    {
        (Vector3[] one, long searchesOne, _) = Crossing(1);
        (Vector3[] four, long searchesFour, _) = Crossing(4);
        (Vector3[] fifteen, long searchesFifteen, _) = Crossing(15);

        Assert.Equal(one, four);
        Assert.Equal(one, fifteen);
        Assert.Equal(searchesOne, searchesFour);
        Assert.Equal(searchesOne, searchesFifteen);
        // The crowd did cross the wall, not stand about.
        Assert.True(one.Count(p => p.Z * MathF.Sign(p.Z) > 0f) > 0);
        Assert.True(searchesOne > 48, $"only {searchesOne} searches");
    }

    [Fact]
    public void Neighbour_lists_kept_between_steps_give_exactly_what_lists_built_every_step_give()
    {
        (Vector3[] kept, _, long keptBuilds) = Crossing(4, skin: 1f);
        (Vector3[] everyStep, _, long everyStepBuilds) = Crossing(4, skin: 0f);

        Assert.Equal(everyStep, kept);
        Assert.True(keptBuilds * 3 < everyStepBuilds, $"the lists were built {keptBuilds} times against {everyStepBuilds}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Separation_working_only_the_agents_marked_by_a_move_next_to_them_gives_what_working_every_agent_gives(int threads)
    {
        (Vector3[] marked, _, _) = Crossing(threads, markedOnly: true);
        (Vector3[] every, _, _) = Crossing(threads, markedOnly: false);

        Assert.Equal(every, marked);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_packed_crowd_is_pushed_apart_over_a_few_steps_and_never_onto_the_walls(int threads)
    {
        using GameEngine engine = NewEngine();
        engine.Workers.Threads = threads;
        SetCrowd(engine, "ParallelFrom", 8);
        SetCrowd(engine, "ParallelPassFrom", 8);
        ClosedBox(engine, Vector3.Zero, 3.5f);
        engine.Navigation.Bake(Field, 0.5f, NavSurfaces.Land, agentRadius: 0.4f);
        // 40 agents of radius 0.4 dropped into a square 2.4 m across against the wall of a box 7 m across that
        // only just holds them apart, so the walls stop many of them.
        var crowd = new List<NavAgent>();
        for (int k = 0; k < 40; k++)
        {
            crowd.Add(Agent(engine, new Vector3(-2.7f + k % 7 * 0.4f, 0f, -1.2f + k / 7 * 0.4f), radius: 0.4f));
        }
        // And out in the open, two on the very same spot.
        var pair = new List<NavAgent> { Agent(engine, new Vector3(15f, 0f, 10f), radius: 0.4f), Agent(engine, new Vector3(15f, 0f, 10f), radius: 0.4f) };
        float start = Worst(crowd);

        for (int frame = 0; frame < 120; frame++)
        {
            engine.Step(Frame);
            Assert.All(crowd, a => Assert.True(engine.Navigation.IsWalkable(a.Transform.Position), $"an agent was pushed onto the wall at {a.Transform.Position}"));
        }

        Assert.True(start > 0.35f);
        Assert.True(Worst(crowd) <= 0.01f, $"the crowd still overlaps by {Worst(crowd)} m");
        Assert.True(Worst(pair) <= 0.01f, $"the pair still overlaps by {Worst(pair)} m");
    }

    [Theory]
    [InlineData(1000, false)]
    [InlineData(1, true)]
    public void A_few_path_searches_in_a_step_stay_on_the_calling_thread(int splitFrom, bool handedOut)
    {
        using GameEngine engine = NewEngine();
        engine.Workers.Threads = 8;
        Box(engine, Vector3.Zero, 1f, 24f);
        engine.Navigation.Bake(Field, 1f, NavSurfaces.Land);
        SplitSearchesFrom(engine, splitFrom);
        var agents = Enumerable.Range(0, 6).Select(k => Agent(engine, new Vector3(-10f, 0f, k * 2f - 6f))).ToList();
        engine.Step(Frame);
        int generation = Generation(engine.Workers);

        foreach (NavAgent agent in agents)
        {
            agent.Destination = new Vector3(10f, 0f, agent.Transform.Position.Z);
        }
        engine.Step(Frame);

        Assert.Equal(6, engine.Navigation.PathSearchesLastStep);
        Assert.Equal(handedOut, Generation(engine.Workers) != generation);
        Assert.All(agents, a => Assert.True(a.HasPath));
    }

    private static int Generation(WorkerPool pool) =>
        (int)typeof(WorkerPool).GetProperty("Generation", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(pool)!;

    private static float Worst(List<NavAgent> agents)
    {
        float worst = 0f;
        for (int i = 0; i < agents.Count; i++)
        {
            for (int j = i + 1; j < agents.Count; j++)
            {
                float overlap = agents[i].Radius + agents[j].Radius - Vector3.Distance(agents[i].Transform.Position, agents[j].Transform.Position);
                worst = MathF.Max(worst, overlap);
            }
        }
        return worst;
    }
}

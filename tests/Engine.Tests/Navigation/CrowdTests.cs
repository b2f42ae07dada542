using System.Numerics;
using Xunit;
using static Battlegrid.Engine.Tests.Navigation.NavField;

namespace Battlegrid.Engine.Tests.Navigation;

public sealed class CrowdTests
{
    private static readonly NavBounds Field = new(-32f, -20f, 32f, 20f);

    // Pillars and a low wall between the two armies, so the crossing has to squeeze past them.
    private static void Obstacles(GameEngine engine)
    {
        Circle(engine, new Vector3(0f, 0f, 7f), 1.5f);
        Circle(engine, new Vector3(0f, 0f, -7f), 1.5f);
        Circle(engine, new Vector3(-5f, 0f, 0f), 1f);
        Box(engine, new Vector3(5f, 0f, 0f), 1f, 5f, 20f);
    }

    /// <summary>Two blocks of agents facing each other; each agent is sent to its mirror place on the other side.</summary>
    private static List<NavAgent> TwoArmies(GameEngine engine, int perSide, float radius)
    {
        var agents = new List<NavAgent>();
        int columns = 10;
        for (int side = 0; side < 2; side++)
        {
            float sign = side == 0 ? -1f : 1f;
            for (int k = 0; k < perSide; k++)
            {
                float x = sign * (14f + k % columns * 1.6f);
                float z = -8.1f + k / columns * 1.8f;
                NavAgent agent = Agent(engine, new Vector3(x, 0f, z), radius);
                agents.Add(agent);
            }
        }
        foreach (NavAgent agent in agents)
        {
            Vector3 p = agent.Transform.Position;
            agent.Destination = new Vector3(-p.X, 0f, p.Z);
        }
        return agents;
    }

    private static float WorstOverlap(List<NavAgent> agents)
    {
        float worst = 0f;
        var at = agents.Select(a => Flat(a.Transform.Position)).ToArray();
        for (int i = 0; i < at.Length; i++)
        {
            for (int j = i + 1; j < at.Length; j++)
            {
                float overlap = agents[i].Radius + agents[j].Radius - Vector2.Distance(at[i], at[j]);
                worst = MathF.Max(worst, overlap);
            }
        }
        return worst;
    }

    [Fact]
    public void Two_hundred_agents_cross_through_each_other_past_obstacles_without_overlapping_and_all_arrive()
    {
        using GameEngine engine = NewEngine();
        Obstacles(engine);
        engine.Navigation.Bake(Field, 1f, NavSurfaces.Land, agentRadius: 0.4f);
        List<NavAgent> agents = TwoArmies(engine, 100, 0.4f);
        float worst = 0f;
        int worstFrame = 0;
        int frame = 0;

        int frames = StepUntilArrived(engine, agents, 60 * 60, () =>
        {
            frame++;
            float overlap = WorstOverlap(agents);
            if (overlap > worst)
            {
                worst = overlap;
                worstFrame = frame;
            }
            foreach (NavAgent agent in agents)
            {
                Assert.True(engine.Navigation.IsWalkable(agent.Transform.Position), $"an agent stands on blocked ground at {agent.Transform.Position}");
            }
        });

        Assert.True(frames > 0, $"{agents.Count(a => !a.HasArrived)} agents never arrived");
        Assert.True(worst <= 0.05f, $"two agents overlapped by {worst} m at frame {worstFrame}");
        foreach (NavAgent agent in agents)
        {
            Assert.True(Vector3.Distance(agent.Transform.Position, agent.Destination) < 0.4f);
        }
    }

    [Fact]
    public void Many_new_destinations_in_one_frame_are_searched_a_few_per_step_while_everyone_already_walks()
    {
        using GameEngine engine = NewEngine();
        Box(engine, Vector3.Zero, 1f, 24f);
        engine.Navigation.Bake(Field, 1f, NavSurfaces.Land, agentRadius: 0.4f);
        engine.Navigation.MaxPathSearchesPerStep = 4;
        var agents = new List<NavAgent>();
        for (int k = 0; k < 30; k++)
        {
            agents.Add(Agent(engine, new Vector3(-20f + k % 6 * 2f, 0f, -10f + k / 6 * 2.5f), radius: 0.4f));
        }
        var starts = agents.Select(a => a.Transform.Position).ToArray();
        foreach (NavAgent agent in agents)
        {
            Vector3 p = agent.Transform.Position;
            agent.Destination = new Vector3(-p.X, 0f, p.Z);
        }
        Assert.Equal(30, engine.Navigation.PendingPathRequests);

        engine.Step(Frame);
        Assert.Equal(4, engine.Navigation.PathSearchesLastStep);
        Assert.Equal(4, agents.Count(a => a.HasPath));
        Assert.Equal(26, engine.Navigation.PendingPathRequests);
        Assert.All(agents, a => Assert.True(a.CurrentSpeed > 3f, "an agent waited for its path instead of walking"));
        // The first four asked first and are served first.
        Assert.All(agents.Take(4), a => Assert.True(a.HasPath));

        int framesToAllPaths = 1;
        while (agents.Any(a => !a.HasPath))
        {
            engine.Step(Frame);
            framesToAllPaths++;
            Assert.InRange(engine.Navigation.PathSearchesLastStep, 0, 4);
        }
        Assert.Equal(8, framesToAllPaths);
        Assert.True(StepUntilArrived(engine, agents, 60 * 30) > 0, $"{agents.Count(a => !a.HasArrived)} agents never arrived");
        for (int k = 0; k < agents.Count; k++)
        {
            Assert.True(Vector3.Distance(agents[k].Transform.Position, new Vector3(-starts[k].X, 0f, starts[k].Z)) < 0.4f);
        }
    }

    private static (Vector3[] Starts, Vector3[] Ends) RunBattle()
    {
        using GameEngine engine = NewEngine();
        Obstacles(engine);
        engine.Navigation.Bake(Field, 1f, NavSurfaces.Land, agentRadius: 0.4f);
        engine.Navigation.MaxPathSearchesPerStep = 5;
        List<NavAgent> agents = TwoArmies(engine, 40, 0.4f);
        Vector3[] starts = agents.Select(a => a.Transform.Position).ToArray();
        for (int frame = 0; frame < 240; frame++)
        {
            if (frame == 120)
            {
                // Everyone re-targets at once, as when a battle's enemies die.
                for (int k = 0; k < agents.Count; k++)
                {
                    agents[k].Destination = new Vector3(k % 2 == 0 ? 3f : -3f, 0f, k % 5 * 3f - 6f);
                }
            }
            engine.Step(Frame);
        }
        return (starts, agents.Select(a => a.Transform.Position).ToArray());
    }

    [Fact]
    public void The_same_battle_moves_every_agent_to_exactly_the_same_place_twice()
    {
        (Vector3[] starts, Vector3[] first) = RunBattle();
        (_, Vector3[] second) = RunBattle();

        Assert.Equal(first, second);
        // And the battle did move them, every one of them a good way.
        for (int k = 0; k < starts.Length; k++)
        {
            Assert.True(Vector3.Distance(starts[k], first[k]) > 5f, $"agent {k} hardly moved");
        }
    }

    [Fact]
    public void Two_files_meeting_head_on_in_a_narrow_passage_get_past_each_other()
    {
        using GameEngine engine = NewEngine();
        // A passage 5 m wide and 16 m long between two long blocks: room for about three abreast.
        Box(engine, new Vector3(0f, 0f, 5f), 16f, 5f);
        Box(engine, new Vector3(0f, 0f, -5f), 16f, 5f);
        engine.Navigation.Bake(Field, 0.5f, NavSurfaces.Land, agentRadius: 0.4f);
        var agents = new List<NavAgent>();
        for (int k = 0; k < 24; k++)
        {
            float sign = k % 2 == 0 ? -1f : 1f;
            var start = new Vector3(sign * (10f + k / 2 % 4 * 1.2f), 0f, (k / 8 - 1) * 1.1f);
            NavAgent agent = Agent(engine, start, radius: 0.4f);
            agent.Destination = new Vector3(-start.X, 0f, start.Z);
            agents.Add(agent);
        }

        int frames = StepUntilArrived(engine, agents, 60 * 60);

        Assert.True(frames > 0, $"{agents.Count(a => !a.HasArrived)} agents are still stuck in the passage");
        Assert.True(WorstOverlap(agents) <= 0.05f);
    }
}

using System.Numerics;
using Xunit;
using static Battlegrid.Engine.Tests.Navigation.NavField;

namespace Battlegrid.Engine.Tests.Navigation;

public sealed class NavAgentTests
{
    private static readonly NavBounds Field = new(-30f, -30f, 30f, 30f);

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    [InlineData(5.5f)]
    [InlineData(19.37f)]
    public void An_agent_halts_at_its_stopping_distance_on_the_ground(float stoppingDistance)
    {
        using GameEngine engine = NewEngine();
        engine.Navigation.Bake(Field, 1f, NavSurfaces.Land, height: 1.5f);
        NavAgent agent = Agent(engine, new Vector3(-10f, 1.5f, 0f));
        agent.StoppingDistance = stoppingDistance;
        var goal = new Vector3(10f, 1.5f, 3f);
        agent.Destination = goal;

        int frames = StepUntilArrived(engine, [agent], 600);
        Assert.True(frames > 0, "the agent never arrived");
        engine.Step(Frame);

        Vector3 at = agent.Transform.Position;
        Assert.Equal(1.5f, at.Y);
        // Arrived means within the stopping distance, never a hair outside it: a unit that waits to
        // come within range of its target must see itself there.
        Assert.InRange(Vector3.Distance(at, goal), stoppingDistance - 0.06f, MathF.Max(stoppingDistance, 0.05f));
        Assert.InRange(agent.RemainingDistance, 0f, MathF.Max(stoppingDistance, 0.05f));
        Assert.Equal(0f, agent.CurrentSpeed);
        // 20.2 m at 3.5 m/s, less the stopping distance: no dawdling, no teleporting.
        float expected = (Vector3.Distance(new Vector3(-10f, 1.5f, 0f), goal) - stoppingDistance) / 3.5f / Frame;
        Assert.InRange(frames, expected * 0.95f, expected * 1.1f + 5f);
    }

    [Fact]
    public void Stop_holds_the_agent_in_place_and_resume_lets_it_finish()
    {
        using GameEngine engine = NewEngine();
        engine.Navigation.Bake(Field, 1f, NavSurfaces.Land);
        NavAgent agent = Agent(engine, new Vector3(-10f, 0f, 0f));
        agent.Destination = new Vector3(10f, 0f, 0f);
        for (int i = 0; i < 30; i++)
        {
            engine.Step(Frame);
        }
        Assert.InRange(agent.CurrentSpeed, 3.5f * 0.99f, 3.5f * 1.01f);
        Assert.InRange(agent.RemainingDistance, 20f - 3.5f * 0.55f, 20f - 3.5f * 0.45f);

        agent.Stop();
        Vector3 stoppedAt = agent.Transform.Position;
        for (int i = 0; i < 60; i++)
        {
            engine.Step(Frame);
        }
        Assert.True(agent.IsStopped);
        Assert.Equal(stoppedAt, agent.Transform.Position);
        Assert.Equal(0f, agent.CurrentSpeed);
        Assert.False(agent.HasArrived);

        agent.Resume();
        Assert.False(agent.IsStopped);
        Assert.True(StepUntilArrived(engine, [agent], 600) > 0);
        Assert.True(Vector3.Distance(agent.Transform.Position, agent.Destination) < 0.06f);
    }

    [Fact]
    public void An_agent_turns_towards_where_it_walks_no_faster_than_its_angular_speed()
    {
        using GameEngine engine = NewEngine();
        engine.Navigation.Bake(Field, 1f, NavSurfaces.Land);
        // Facing +Z, sent along +X: a quarter turn at 90 degrees a second takes a second.
        NavAgent agent = Agent(engine, Vector3.Zero);
        agent.AngularSpeed = 90f;
        agent.Destination = new Vector3(20f, 0f, 0f);
        float previousYaw = 0f;
        for (int i = 0; i < 90; i++)
        {
            engine.Step(Frame);
            Vector3 forward = agent.Transform.Forward;
            float yaw = MathF.Atan2(forward.X, forward.Z) * MathUtil.Rad2Deg;
            Assert.InRange(yaw - previousYaw, -0.01f, 90f * Frame + 0.01f);
            previousYaw = yaw;
        }
        Assert.InRange(previousYaw, 89.9f, 90.1f);
    }

    [Fact]
    public void An_agent_sent_into_a_closed_box_stops_at_the_nearest_point_outside_it()
    {
        using GameEngine engine = NewEngine();
        ClosedBox(engine, Vector3.Zero, 3f);
        engine.Navigation.Bake(Field, 1f, NavSurfaces.Land);
        NavAgent agent = Agent(engine, new Vector3(-15f, 0f, 6f));
        agent.Destination = Vector3.Zero;

        Assert.True(StepUntilArrived(engine, [agent], 900) > 0);
        for (int i = 0; i < 60; i++)
        {
            engine.Step(Frame);
        }

        Assert.True(agent.HasArrived);
        Assert.True(agent.HasPath);
        Assert.False(agent.PathReachesGoal);
        Vector3 at = agent.Transform.Position;
        Assert.True(MathF.Max(MathF.Abs(at.X), MathF.Abs(at.Z)) >= 4.5f, $"the agent got into the box: {at}");
        Assert.InRange(Vector3.Distance(at, agent.PathEnd), 0f, 0.06f);
        Assert.InRange(Vector3.Distance(at, Vector3.Zero), 4.5f, 6.5f);
    }

    [Fact]
    public void Agents_that_start_in_the_same_cell_for_the_same_goal_share_one_search()
    {
        using GameEngine engine = NewEngine();
        Box(engine, Vector3.Zero, 1f, 12f);
        engine.Navigation.Bake(Field, 1f, NavSurfaces.Land);
        NavAgent first = Agent(engine, new Vector3(-8.2f, 0f, 0.2f), radius: 0.3f);
        NavAgent second = Agent(engine, new Vector3(-8.8f, 0f, 0.8f), radius: 0.3f);
        NavAgent elsewhere = Agent(engine, new Vector3(-8.5f, 0f, 5.5f), radius: 0.3f);
        foreach (NavAgent agent in new[] { first, second, elsewhere })
        {
            agent.Destination = new Vector3(8.5f, 0f, 0.5f);
        }

        engine.Step(Frame);

        Assert.Equal(2, engine.Navigation.PathSearchesTotal);
        Assert.True(first.HasPath && second.HasPath && elsewhere.HasPath);
        Assert.Equal(first.PathCorners()[1..], second.PathCorners()[1..]);
        Assert.True(StepUntilArrived(engine, [first, second, elsewhere], 900) > 0);
    }

    [Fact]
    public void A_ship_on_the_water_goes_around_an_island_and_passes_over_land_only_obstacles()
    {
        using GameEngine engine = NewEngine();
        Circle(engine, Vector3.Zero, 6f, blocks: NavSurfaces.Water);
        // A long land-only wall across the way must not bother a ship.
        Box(engine, new Vector3(14f, 0f, 0f), 1f, 30f, blocks: NavSurfaces.Land);
        engine.Navigation.Bake(Field, 1f, NavSurfaces.Water, agentRadius: 1.5f, height: -0.5f);
        NavAgent ship = Agent(engine, new Vector3(-20f, -0.5f, 0.3f), radius: 1.5f, speed: 6f, surface: NavSurfaces.Water);
        ship.Destination = new Vector3(20f, -0.5f, 0f);
        float closest = float.MaxValue;
        bool crossedWall = false;

        int frames = StepUntilArrived(engine, [ship], 1200, () =>
        {
            Vector3 p = ship.Transform.Position;
            Assert.Equal(-0.5f, p.Y);
            closest = MathF.Min(closest, Flat(p).Length());
            crossedWall |= MathF.Abs(p.X - 14f) < 0.5f && MathF.Abs(p.Z) < 15f;
        });

        Assert.True(frames > 0, "the ship never arrived");
        // The hull keeps off the island, give or take a cell corner.
        Assert.True(closest >= 6f + 1.5f - 0.25f, $"the ship came {closest} m from the island's centre");
        Assert.True(crossedWall, "the ship went around an obstacle that only blocks land");
    }

    [Fact]
    public void A_switched_off_agent_leaves_the_crowd_and_walks_on_when_switched_back_on()
    {
        using GameEngine engine = NewEngine();
        engine.Navigation.Bake(Field, 1f, NavSurfaces.Land);
        NavAgent walker = Agent(engine, new Vector3(-10f, 0f, 0f));
        NavAgent other = Agent(engine, new Vector3(-10f, 0f, 5f));
        walker.Destination = new Vector3(10f, 0f, 0f);
        other.Destination = new Vector3(10f, 0f, 5f);
        for (int i = 0; i < 60; i++)
        {
            engine.Step(Frame);
        }
        Assert.Equal(2, engine.Navigation.AgentCount);

        walker.Object.SetActive(false);
        Vector3 leftAt = walker.Transform.Position;
        for (int i = 0; i < 60; i++)
        {
            engine.Step(Frame);
        }
        Assert.Equal(1, engine.Navigation.AgentCount);
        Assert.Equal(leftAt, walker.Transform.Position);
        Assert.True(other.Transform.Position.X > leftAt.X + 3f);

        walker.Object.SetActive(true);
        Assert.True(StepUntilArrived(engine, [walker, other], 900) > 0);
        other.Object.Destroy();
        engine.Step(Frame);
        Assert.Equal(1, engine.Navigation.AgentCount);
        Assert.True(Vector3.Distance(walker.Transform.Position, walker.Destination) < 0.06f);
    }

    [Fact]
    public void A_goal_that_moves_within_its_cell_keeps_the_path_and_one_that_leaves_it_asks_again()
    {
        using GameEngine engine = NewEngine();
        engine.Navigation.Bake(Field, 1f, NavSurfaces.Land);
        engine.Navigation.AddBlockedBox(new Vector3(0f, 0f, 0f), 2f, 30f);
        engine.Navigation.Rebuild(NavSurfaces.Land);
        NavAgent agent = Agent(engine, new Vector3(-10f, 0f, 0f));
        agent.Destination = new Vector3(10.2f, 0f, 0.2f);
        for (int i = 0; i < 5; i++)
        {
            engine.Step(Frame);
        }
        Assert.True(agent.HasPath);
        long searches = engine.Navigation.PathSearchesTotal;

        // A walking target asked for every step, staying within one cell: no new search, the path's end follows.
        for (int i = 0; i < 20; i++)
        {
            agent.Destination = new Vector3(10.2f + i * 0.02f, 0f, 0.2f + i * 0.02f);
            engine.Step(Frame);
        }
        Assert.Equal(searches, engine.Navigation.PathSearchesTotal);
        Assert.Equal(new Vector3(10.58f, 0f, 0.58f).X, agent.PathEnd.X, 3);

        agent.Destination = new Vector3(10.5f, 0f, 6.5f);
        engine.Step(Frame);
        Assert.True(engine.Navigation.PathSearchesTotal > searches);
        int frames = StepUntilArrived(engine, [agent], 900);
        Assert.True(frames > 0, "the agent never arrived");
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(10.5f, 0f, 6.5f)) < 0.1f);
    }

    [Fact]
    public void A_crowd_walks_the_same_on_one_thread_and_on_several()
    {
        Vector3[] Walk(int threads)
        {
            using GameEngine engine = NewEngine();
            engine.Workers.Threads = threads;
            engine.Navigation.Bake(Field, 1f, NavSurfaces.Land);
            var random = new Random(5);
            var crowd = new List<NavAgent>();
            for (int i = 0; i < 900; i++)
            {
                NavAgent agent = Agent(engine, new Vector3(random.NextSingle() * 40f - 20f, 0f, random.NextSingle() * 40f - 20f));
                crowd.Add(agent);
            }
            foreach (NavAgent agent in crowd)
            {
                // Everyone for the middle: a crush that keeps the neighbour lists full.
                agent.Destination = new Vector3(random.NextSingle() * 4f - 2f, 0f, random.NextSingle() * 4f - 2f);
            }
            for (int frame = 0; frame < 90; frame++)
            {
                engine.Step(Frame);
            }
            return crowd.Select(a => a.Transform.Position).ToArray();
        }

        Vector3[] alone = Walk(1);
        Vector3[] shared = Walk(6);

        Assert.Equal(alone, shared);
        Assert.Contains(alone, p => p.Length() > 0.5f);
    }

    [Fact]
    public void Searches_and_walks_around_walls_are_the_same_on_one_thread_and_on_several()
    {
        (Vector3[] Positions, long Searches) Walk(int threads)
        {
            using GameEngine engine = NewEngine();
            engine.Workers.Threads = threads;
            // A wall with a gap, rocks on the far side: most routes bend, some goals are in sight.
            Box(engine, new Vector3(-8f, 0f, 0f), 28f, 1f);
            Box(engine, new Vector3(18f, 0f, 0f), 20f, 1f);
            Circle(engine, new Vector3(5f, 0f, 12f), 2f);
            Circle(engine, new Vector3(-12f, 0f, 15f), 3f);
            engine.Navigation.Bake(Field, 1f, NavSurfaces.Land);
            engine.Navigation.MaxPathSearchesPerStep = 16;
            // Every step's searches are handed to the threads, however few.
            SplitSearchesFrom(engine, 1);
            var random = new Random(11);
            var crowd = new List<NavAgent>();
            for (int i = 0; i < 640; i++)
            {
                crowd.Add(Agent(engine, new Vector3(random.NextSingle() * 50f - 25f, 0f, -3f - random.NextSingle() * 20f)));
            }
            for (int frame = 0; frame < 120; frame++)
            {
                if (frame % 30 == 0)
                {
                    // New goals beyond the wall every half second: the search queue stays full.
                    foreach (NavAgent agent in crowd)
                    {
                        agent.Destination = new Vector3(random.NextSingle() * 50f - 25f, 0f, 4f + random.NextSingle() * 20f);
                    }
                }
                engine.Step(Frame);
            }
            return (crowd.Select(a => a.Transform.Position).ToArray(), engine.Navigation.PathSearchesTotal);
        }

        (Vector3[] alone, long searchesAlone) = Walk(1);
        (Vector3[] shared, long searchesShared) = Walk(6);

        Assert.Equal(alone, shared);
        Assert.Equal(searchesAlone, searchesShared);
        Assert.True(searchesAlone > 100, $"only {searchesAlone} searches");
    }
}

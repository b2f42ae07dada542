using System.Numerics;
using System.Reflection;
using Xunit;

namespace Battlegrid.Engine.Tests.Core;

/// <summary>
/// A crowd moved side by side over the workers must end every step where one thread puts it,
/// while agents come and go, holders move, an animator sways an agent, and an agent is carried by
/// another for a while (which sends the moves back to one thread until it is let go).
/// </summary>
public sealed class SplitMovesTests
{
    private const float Frame = 1f / 60f;

    private static object Crowd(GameEngine engine) =>
        typeof(NavWorld).GetField("crowd", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(engine.Navigation)!;

    // The moves, and the reading of the agents before them (and the other phases), split from this many agents.
    private static void SplitFrom(GameEngine engine, int agents)
    {
        object crowd = Crowd(engine);
        foreach (string threshold in new[] { "ParallelMovesFrom", "ParallelFrom", "ParallelPassFrom" })
        {
            crowd.GetType().GetProperty(threshold, BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(crowd, agents);
        }
    }

    private static bool Settled(GameEngine engine)
    {
        object crowd = Crowd(engine);
        return (bool)crowd.GetType().GetField("settled", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(crowd)!;
    }

    private static NavAgent Agent(GameEngine engine, string name, Transform holder, Vector3 at)
    {
        using (engine.BeginCreation())
        {
            SceneObject o = engine.CreateObject(name, holder);
            o.Transform.Position = at;
            SceneObject body = engine.CreateObject("Body", o.Transform);
            body.Transform.LocalPosition = new Vector3(0f, 1f, 0.2f);
            engine.CreateObject("Gun", body.Transform).Transform.LocalPosition = new Vector3(0.3f, 0.2f, 0.5f);
            NavAgent agent = o.AddComponent<NavAgent>();
            agent.Radius = 0.4f;
            agent.Speed = 3f;
            return agent;
        }
    }

    private static (List<string> Poses, List<bool> Settled) Walk(int threads, int splitFrom)
    {
        using var engine = new GameEngine(new EngineOptions { Console = null });
        engine.Workers.Threads = threads;
        SplitFrom(engine, splitFrom);
        engine.Navigation.Bake(new NavBounds(-40f, -40f, 40f, 40f), 1f, NavSurfaces.Land);
        Transform blue = engine.CreateObject("Blue").Transform;
        Transform red = engine.CreateObject("Red", new Vector3(2f, 0f, 1f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f)).Transform;
        var random = new Random(9);
        var crowd = new List<NavAgent>();
        for (int i = 0; i < 48; i++)
        {
            crowd.Add(Agent(engine, $"a{i}", i % 2 == 0 ? blue : red, new Vector3(random.NextSingle() * 30f - 15f, 0f, random.NextSingle() * 30f - 15f)));
        }
        // The red holder's animator sways one of its agents: that agent's pose is owed before it moves.
        Animator sway = red.Object.AddComponent<Animator>();
        sway.Controller = new AnimatorController("Sway", [new AnimatorState("Sway", 1f, loop: true, [new SwingClip("a1", Vector3.UnitY, 30f, 1f)])], "Sway");
        foreach (NavAgent agent in crowd)
        {
            agent.Destination = new Vector3(random.NextSingle() * 6f - 3f, 0f, random.NextSingle() * 6f - 3f);
        }
        var poses = new List<string>();
        var settled = new List<bool>();
        NavAgent rider = crowd[7];
        NavAgent carrier = crowd[30];
        for (int frame = 0; frame < 90; frame++)
        {
            switch (frame)
            {
                case 20:
                    // A holder moves: every agent below it is worked out from its new pose.
                    red.Position += new Vector3(0f, 0f, 0.5f);
                    break;
                case 30:
                    rider.Transform.SetParent(carrier.Transform);
                    break;
                case 45:
                    engine.DestroyNow(crowd[12].Object);
                    crowd.RemoveAt(12);
                    break;
                case 50:
                    NavAgent late = Agent(engine, "late", blue, new Vector3(-12f, 0f, 12f));
                    late.Destination = Vector3.Zero;
                    crowd.Add(late);
                    break;
                case 60:
                    rider.Transform.SetParent(blue);
                    break;
            }
            engine.Step(Frame);
            settled.Add(Settled(engine));
            foreach (NavAgent agent in crowd)
            {
                Transform gun = agent.Transform.Find("Body/Gun")!;
                poses.Add($"{frame} {agent.Object.Name} {agent.Transform.Position} {agent.Transform.Rotation} {gun.Position}");
            }
        }
        return (poses, settled);
    }

    [Fact]
    public void A_crowd_moved_side_by_side_ends_each_step_where_one_thread_puts_it()
    {
        (List<string> alone, _) = Walk(threads: 1, splitFrom: 8);
        (List<string> split, List<bool> settled) = Walk(threads: 4, splitFrom: 8);
        (List<string> unsplit, _) = Walk(threads: 4, splitFrom: 512);

        Assert.Equal(alone, split);
        Assert.Equal(alone, unsplit);
        Assert.NotEqual(alone[0].Split(' ')[2], alone[^1].Split(' ')[2]);
        // Split while nobody rides, on one thread while the rider is carried.
        Assert.True(settled[29]);
        Assert.All(settled.Skip(30).Take(30), Assert.False);
        Assert.All(settled.Skip(60), Assert.True);
    }
}

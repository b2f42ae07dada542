using System.Numerics;
using System.Reflection;

namespace Battlegrid.Engine.Tests.Navigation;

/// <summary>Builds small battlefields for the navigation tests: obstacles, agents, stepping.</summary>
internal static class NavField
{
    public const float Frame = 1f / 60f;

    public static GameEngine NewEngine() => new(new EngineOptions { Console = null });

    public static NavObstacle Box(GameEngine engine, Vector3 center, float width, float depth, float yawDegrees = 0f, NavSurfaces blocks = NavSurfaces.All)
    {
        NavObstacle obstacle = engine.CreateObject("Box", center, MathUtil.FromEulerDegrees(new Vector3(0f, yawDegrees, 0f))).AddComponent<NavObstacle>();
        obstacle.Shape = NavObstacleShape.Box;
        obstacle.Size = new Vector3(width, 2f, depth);
        obstacle.Blocks = blocks;
        return obstacle;
    }

    public static NavObstacle Circle(GameEngine engine, Vector3 center, float radius, NavSurfaces blocks = NavSurfaces.All)
    {
        NavObstacle obstacle = engine.CreateObject("Rock", center, Quaternion.Identity).AddComponent<NavObstacle>();
        obstacle.Shape = NavObstacleShape.Circle;
        obstacle.Radius = radius;
        obstacle.Blocks = blocks;
        return obstacle;
    }

    /// <summary>Four walls, one metre thick, around a square of the given inner half size.</summary>
    public static void ClosedBox(GameEngine engine, Vector3 center, float innerHalf)
    {
        float outer = 2f * innerHalf + 2f;
        Box(engine, center + new Vector3(0f, 0f, innerHalf + 0.5f), outer, 1f);
        Box(engine, center - new Vector3(0f, 0f, innerHalf + 0.5f), outer, 1f);
        Box(engine, center + new Vector3(innerHalf + 0.5f, 0f, 0f), 1f, outer);
        Box(engine, center - new Vector3(innerHalf + 0.5f, 0f, 0f), 1f, outer);
    }

    public static NavAgent Agent(GameEngine engine, Vector3 position, float radius = 0.5f, float speed = 3.5f, NavSurfaces surface = NavSurfaces.Land)
    {
        using (engine.BeginCreation())
        {
            NavAgent agent = engine.CreateObject("Agent", position, Quaternion.Identity).AddComponent<NavAgent>();
            agent.Radius = radius;
            agent.Speed = speed;
            agent.Surface = surface;
            return agent;
        }
    }

    /// <summary>Steps frames until every agent has arrived; returns the frames taken, or -1 past the limit.</summary>
    public static int StepUntilArrived(GameEngine engine, IReadOnlyList<NavAgent> agents, int limit, Action? afterEachFrame = null)
    {
        for (int frame = 1; frame <= limit; frame++)
        {
            engine.Step(Frame);
            afterEachFrame?.Invoke();
            if (agents.All(a => a.HasArrived))
            {
                return frame;
            }
        }
        return -1;
    }

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>Sets a setting of the engine's crowd step (split from how many agents, neighbour skin, separation passes).</summary>
    public static void SetCrowd(GameEngine engine, string name, object value)
    {
        object crowd = typeof(NavWorld).GetProperty("Crowd", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(engine.Navigation)!;
        crowd.GetType().GetProperty(name, BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(crowd, value);
    }

    /// <summary>Path searches in one step from which they are split over the threads (1: always split).</summary>
    public static void SplitSearchesFrom(GameEngine engine, int count) =>
        typeof(NavWorld).GetProperty("SplitSearchesFrom", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(engine.Navigation, count);

    /// <summary>Reads a figure of the engine's crowd step.</summary>
    public static T GetCrowd<T>(GameEngine engine, string name)
    {
        object crowd = typeof(NavWorld).GetProperty("Crowd", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(engine.Navigation)!;
        return (T)crowd.GetType().GetProperty(name, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(crowd)!;
    }

    /// <summary>Distance from a point to a segment on the ground plane.</summary>
    public static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float t = ab.LengthSquared() < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Points every few centimetres along a route that starts at start and goes through the corners.</summary>
    public static IEnumerable<Vector3> Samples(Vector3 start, IReadOnlyList<Vector3> corners, float spacing = 0.05f)
    {
        Vector3 from = start;
        foreach (Vector3 corner in corners)
        {
            int count = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(from, corner) / spacing));
            for (int i = 0; i <= count; i++)
            {
                yield return Vector3.Lerp(from, corner, i / (float)count);
            }
            from = corner;
        }
    }
}

using System.Numerics;
using Xunit;
using static Battlegrid.Engine.Tests.Navigation.NavField;

namespace Battlegrid.Engine.Tests.Navigation;

public sealed class PathSearchTests
{
    private static readonly NavBounds Field = new(-20f, -20f, 20f, 20f);

    [Fact]
    public void A_path_goes_around_a_wall_on_walkable_ground_and_is_pulled_tight()
    {
        using GameEngine engine = NewEngine();
        // A wall across the straight line, open at both ends.
        Box(engine, Vector3.Zero, 1f, 16f);
        engine.Navigation.Bake(Field, 1f, NavSurfaces.Land);
        var start = new Vector3(-6f, 0f, 0.3f);
        var goal = new Vector3(6f, 0f, -0.4f);

        NavPath? path = engine.Navigation.FindPath(start, goal);

        Assert.NotNull(path);
        Assert.True(path.ReachesGoal);
        Assert.Equal(goal, path.End);
        foreach (Vector3 point in Samples(start, path.Corners))
        {
            Assert.True(engine.Navigation.IsWalkable(point), $"the path crosses blocked ground at {point}");
            // The wall's face plus the agent radius.
            Assert.False(MathF.Abs(point.X) < 1f && MathF.Abs(point.Z) < 8.5f, $"the path touches the wall at {point}");
        }
        // Around one end of the wall: longer than straight, but not a zig-zag over the grid.
        float length = path.Length(start);
        // Hugging the grown wall end: about 21.8 m; over the coarse cells a little more.
        Assert.InRange(length, 21f, 27f);
        Assert.InRange(path.Corners.Count, 2, 4);
    }

    [Fact]
    public void A_goal_inside_a_closed_box_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        using GameEngine engine = NewEngine();
        ClosedBox(engine, Vector3.Zero, 3f);
        engine.Navigation.Bake(Field, 1f, NavSurfaces.Land);
        var start = new Vector3(-12f, 0f, 0.5f);

        NavPath? path = engine.Navigation.FindPath(start, Vector3.Zero);

        Assert.NotNull(path);
        Assert.False(path.ReachesGoal);
        Vector3 end = path.End;
        Assert.True(engine.Navigation.IsWalkable(end));
        // Just outside the west wall (wall out to 4 m, plus the radius), not somewhere far off.
        Assert.InRange(end.X, -6.5f, -4.5f);
        Assert.InRange(MathF.Abs(end.Z), 0f, 1f);
    }

    [Fact]
    public void Paths_never_cut_between_two_blocks_touching_at_a_corner()
    {
        using GameEngine engine = NewEngine();
        // Two one-cell blocks meeting only at the point (0, 0); a zero agent radius keeps them one cell each.
        Box(engine, new Vector3(0.5f, 0f, 0.5f), 1f, 1f);
        Box(engine, new Vector3(-0.5f, 0f, -0.5f), 1f, 1f);
        engine.Navigation.Bake(new NavBounds(-5f, -5f, 5f, 5f), 1f, NavSurfaces.Land, agentRadius: 0f);
        var start = new Vector3(-0.5f, 0f, 0.5f);
        var goal = new Vector3(0.5f, 0f, -0.5f);

        NavPath? path = engine.Navigation.FindPath(start, goal);

        Assert.NotNull(path);
        Assert.True(path.ReachesGoal);
        Vector2 from = Flat(start);
        foreach (Vector3 corner in path.Corners)
        {
            Assert.True(DistanceToSegment(Vector2.Zero, from, Flat(corner)) > 0.4f, "the path squeezes through the touching corners");
            from = Flat(corner);
        }
        Assert.True(path.Length(start) > 2.5f);
    }

    public static TheoryData<NavObstacleShape, float, Vector3, bool> Footprints => new()
    {
        // A 45° box 8 m long: blocked along its own axis, free where an unturned box would have been.
        { NavObstacleShape.Box, 45f, new Vector3(2.5f, 0f, 2.5f), true },
        { NavObstacleShape.Box, 45f, new Vector3(-2.5f, 0f, 2.5f), false },
        { NavObstacleShape.Box, 45f, new Vector3(0f, 0f, 3.5f), false },
        // Grown by the agent radius and half a cell: blocked 0.6 m past the face, free beyond.
        { NavObstacleShape.Box, 0f, new Vector3(0f, 0f, 4.3f), true },
        { NavObstacleShape.Box, 0f, new Vector3(0f, 0f, 5.6f), false },
        { NavObstacleShape.Circle, 0f, new Vector3(3.3f, 0f, 0f), true },
        { NavObstacleShape.Circle, 0f, new Vector3(4.6f, 0f, 0f), false },
        { NavObstacleShape.Circle, 0f, new Vector3(2.3f, 0f, 2.3f), true },
        { NavObstacleShape.Circle, 0f, new Vector3(3f, 0f, 3f), false },
    };

    [Theory]
    [MemberData(nameof(Footprints))]
    public void Obstacle_footprints_block_their_turned_and_grown_shape_whether_objects_or_registered(NavObstacleShape shape, float yaw, Vector3 probe, bool blocked)
    {
        using GameEngine withObject = NewEngine();
        if (shape == NavObstacleShape.Box)
        {
            Box(withObject, Vector3.Zero, 1f, 8f, yaw);
        }
        else
        {
            Circle(withObject, Vector3.Zero, 3f);
        }
        withObject.Navigation.Bake(Field, 0.25f, NavSurfaces.Land);
        using GameEngine registered = NewEngine();
        if (shape == NavObstacleShape.Box)
        {
            registered.Navigation.AddBlockedBox(Vector3.Zero, 1f, 8f, yaw);
        }
        else
        {
            registered.Navigation.AddBlockedCircle(Vector3.Zero, 3f);
        }
        registered.Navigation.Bake(Field, 0.25f, NavSurfaces.Land);

        Assert.Equal(!blocked, withObject.Navigation.IsWalkable(probe));
        Assert.Equal(!blocked, registered.Navigation.IsWalkable(probe));
    }

    [Fact]
    public void Rebuilding_takes_in_obstacles_added_since_the_bake_and_walking_agents_then_go_around_them()
    {
        using GameEngine engine = NewEngine();
        engine.Navigation.Bake(Field, 1f, NavSurfaces.Land);
        var start = new Vector3(-6f, 0f, 0.5f);
        var goal = new Vector3(6f, 0f, 0.5f);
        Assert.Single(engine.Navigation.FindPath(start, goal)!.Corners);
        NavAgent walker = Agent(engine, start);
        walker.Destination = goal;
        for (int i = 0; i < 20; i++)
        {
            engine.Step(Frame);
        }
        Assert.Single(walker.PathCorners());

        Box(engine, Vector3.Zero, 1f, 10f);
        Assert.True(engine.Navigation.IsWalkable(new Vector3(0f, 0f, 0.5f)));
        engine.Navigation.Rebuild(NavSurfaces.Land);

        Assert.False(engine.Navigation.IsWalkable(new Vector3(0f, 0f, 0.5f)));
        NavPath path = engine.Navigation.FindPath(start, goal)!;
        Assert.True(path.Corners.Count >= 2);
        Assert.All(Samples(start, path.Corners), p => Assert.True(engine.Navigation.IsWalkable(p)));
        Assert.True(walker.PathPending);
        engine.Step(Frame);
        Assert.True(walker.PathCorners().Length >= 2, "the walker kept its straight path through the new wall");
        int frames = StepUntilArrived(engine, [walker], 900, () => Assert.True(engine.Navigation.IsWalkable(walker.Transform.Position)));
        Assert.True(frames > 0);
        Assert.True(Vector3.Distance(walker.Transform.Position, goal) < 0.06f);
    }

    [Fact]
    public void Obstacles_block_only_the_surfaces_they_are_marked_for()
    {
        using GameEngine engine = NewEngine();
        Box(engine, new Vector3(-5f, 0f, 0f), 2f, 2f, blocks: NavSurfaces.Land);
        Circle(engine, new Vector3(5f, 0f, 0f), 2f, blocks: NavSurfaces.Water);
        engine.Navigation.Bake(Field, 1f, NavSurfaces.Land);
        engine.Navigation.Bake(Field, 1f, NavSurfaces.Water);

        Assert.False(engine.Navigation.IsWalkable(new Vector3(-5f, 0f, 0f), NavSurfaces.Land));
        Assert.True(engine.Navigation.IsWalkable(new Vector3(-5f, 0f, 0f), NavSurfaces.Water));
        Assert.True(engine.Navigation.IsWalkable(new Vector3(5f, 0f, 0f), NavSurfaces.Land));
        Assert.False(engine.Navigation.IsWalkable(new Vector3(5f, 0f, 0f), NavSurfaces.Water));
    }
}

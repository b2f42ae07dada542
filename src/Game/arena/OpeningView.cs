using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The view a battle opens with: on its first frame with units on the field, the rig it sits on
/// (the field camera or the drone) is placed behind the player's army (the field camera may stand
/// at its side instead, when that shows the armies larger), looking down over the field, just far
/// enough back that every unit of both armies, as they stand, shows in the part of the screen
/// that the strength bars, the camera button and the speed buttons leave free. Land and sea alike:
/// the distance comes from where the units are, not from the size of the board.
/// </summary>
public sealed class OpeningView : Behaviour
{
    /// <summary>The screen's free part, as shares of its width and height (from the top left): clear of the HUD at the top and bottom.</summary>
    public const float Left = 0.06f;
    public const float Right = 0.94f;
    public const float Top = 0.27f;
    public const float Bottom = 0.68f;

    /// <summary>How steeply the field camera looks down on the battle, degrees.</summary>
    public float Pitch = 40f;

    /// <summary>The view is taken once, in the first frame that finds units.</summary>
    public bool Done;

    protected override void OnFrame()
    {
        if (Done)
        {
            return;
        }
        List<Vector3> points = ArmyPoints(Engine);
        if (points.Count == 0)
        {
            return;
        }
        Done = true;
        Camera? camera = GetComponent<Camera>();
        float fov = camera?.FieldOfView ?? 60f;
        float aspect = Engine.Display.Height > 0 ? (float)Engine.Display.Width / Engine.Display.Height : 16f / 9f;
        if (GetComponent<ObserverDrone>() is ObserverDrone drone)
        {
            FrameDrone(drone, points, fov, aspect);
        }
        else
        {
            FrameField(points, fov, aspect);
        }
    }

    /// <summary>Where every unit of both teams stands, at its feet and at about its top.</summary>
    public static List<Vector3> ArmyPoints(GameEngine engine)
    {
        var points = new List<Vector3>();
        float height = GameManager.Instance.NavalMode ? 6f : 2f;
        foreach (string team in new[] { MatrixGrid.TeamAName, MatrixGrid.TeamBName })
        {
            foreach (SceneObject unit in engine.Tags.View(team))
            {
                if (unit.IsDestroyed || !unit.ActiveInHierarchy)
                {
                    continue;
                }
                Vector3 at = unit.Transform.Position;
                points.Add(at);
                points.Add(at + new Vector3(0f, height, 0f));
            }
        }
        return points;
    }

    /// <summary>
    /// How far back along its view a camera with this rotation must stand from the focus for every
    /// point to project inside the screen's free part.
    /// </summary>
    public static float FitDistance(IReadOnlyList<Vector3> points, Vector3 focus, Quaternion rotation, float fieldOfView, float aspect)
    {
        float f = 1f / MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * MathUtil.Deg2Rad / 2f);
        float fx = f / MathF.Max(1e-3f, aspect);
        // The free part in clip coordinates: x from left to right, y from bottom to top.
        float xl = 2f * Left - 1f, xr = 2f * Right - 1f;
        float yb = 1f - 2f * Bottom, yt = 1f - 2f * Top;
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Vector3 right = Vector3.Transform(Vector3.UnitX, rotation);
        Vector3 up = Vector3.Transform(Vector3.UnitY, rotation);
        float distance = 1f;
        foreach (Vector3 p in points)
        {
            Vector3 q = p - focus;
            float x = Vector3.Dot(q, right), y = Vector3.Dot(q, up), z = Vector3.Dot(q, forward);
            float needX = x >= 0f ? x * fx / xr : x * fx / xl;
            float needY = y >= 0f ? y * f / yt : y * f / yb;
            distance = MathF.Max(distance, MathF.Max(needX, needY) - z);
        }
        return distance;
    }

    /// <summary>The middle of the points on the ground: the box around them, halved.</summary>
    public static Vector3 Middle(IReadOnlyList<Vector3> points)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (Vector3 p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        Vector3 middle = (min + max) * 0.5f;
        return new Vector3(middle.X, min.Y, middle.Z);
    }

    private void FrameField(List<Vector3> points, float fov, float aspect)
    {
        // From behind the player's army, or from its side with the player's army on the left: whichever
        // holds both armies from nearer, so they show larger (a long field fits a wide screen sideways).
        Vector3 focus = Middle(points);
        (Vector3 position, Quaternion rotation) best = default;
        float nearest = float.PositiveInfinity;
        foreach (Vector3 heading in new[] { Vector3.UnitZ, -Vector3.UnitX })
        {
            Quaternion view = ViewFrom(heading, Pitch);
            float distance = FitDistance(points, focus, view, fov, aspect);
            if (distance < nearest * 0.9f)
            {
                nearest = distance;
                best = (focus - Vector3.Transform(Vector3.UnitZ, view) * distance, view);
            }
        }
        (Vector3 position, Quaternion rotation) = best;
        Transform.SetPositionAndRotation(position, rotation);
        if (GetComponent<CameraMovement>() is CameraMovement flying)
        {
            // The player may always fly back to the opening view: the box grows to hold it.
            flying.xMinLimit = MathF.Min(flying.xMinLimit, position.X);
            flying.xMaxLimit = MathF.Max(flying.xMaxLimit, position.X);
            flying.yMinLimit = MathF.Min(flying.yMinLimit, position.Y);
            flying.yMaxLimit = MathF.Max(flying.yMaxLimit, position.Y);
            flying.zMinLimit = MathF.Min(flying.zMinLimit, position.Z);
            flying.zMaxLimit = MathF.Max(flying.zMaxLimit, position.Z);
        }
    }

    /// <summary>Looking along the heading on the ground, tilted down by the pitch.</summary>
    public static Quaternion ViewFrom(Vector3 heading, float pitchDegrees)
    {
        float pitch = pitchDegrees * MathUtil.Deg2Rad;
        Vector3 forward = heading * MathF.Cos(pitch) - Vector3.UnitY * MathF.Sin(pitch);
        return MathUtil.LookRotation(Vector3.Normalize(forward), Vector3.UnitY);
    }

    private void FrameDrone(ObserverDrone drone, List<Vector3> points, float fov, float aspect)
    {
        // The drone circles its centre: the nearest distance from which its look at the centre holds every unit.
        float radius = drone.MinRadius;
        while (!Holds(drone, radius, points, fov, aspect) && radius < 2000f)
        {
            radius *= 1.05f;
        }
        drone.MaxRadius = MathF.Max(drone.MaxRadius, radius);
        drone.Radius = drone.TargetRadius = radius;
        drone.Place();
    }

    private static bool Holds(ObserverDrone drone, float radius, List<Vector3> points, float fov, float aspect)
    {
        float radians = drone.Angle * MathUtil.Deg2Rad;
        float height = MathF.Max(drone.MinHeight, radius * drone.HeightPerRadius);
        Vector3 position = drone.Centre + new Vector3(MathF.Sin(radians) * radius, height, MathF.Cos(radians) * radius);
        Quaternion rotation = MathUtil.LookRotation(Vector3.Normalize(drone.Centre - position), Vector3.UnitY);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        return FitDistance(points, position + forward, rotation, fov, aspect) <= 1.001f;
    }
}

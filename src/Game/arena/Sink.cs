using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// A sunk ship: it rolls over to its final tilt, then goes down, and is removed 15 seconds after it
/// started sinking. A wreck taken from the pool sinks again each time it is taken, and goes back
/// to the pool instead of being destroyed.
/// </summary>
public sealed class Sink : Behaviour
{
    public const float TurnDegreesPerSecond = 25f;
    public const float SinkUnitsPerSecond = 2f;
    public const float RemoveAfterSeconds = 15f;

    /// <summary>The final tilt: -64.3 radians about the x axis, which is about 84 degrees bow-up.</summary>
    public static readonly Quaternion FinalTilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -64.3f);

    public bool ReachPoint = true;
    public bool StartSink;

    private bool started;

    protected override void OnSceneStart()
    {
        started = true;
        StartSinking();
    }

    protected override void OnActivated()
    {
        // A recycled wreck: its first start has passed, so it sinks anew from here.
        if (started)
        {
            StartSinking();
        }
    }

    // Switched off (back in the pool) it must not go on sinking or remove itself later.
    protected override void OnDeactivated() => CancelAllCalls();

    private void StartSinking()
    {
        ReachPoint = true;
        StartSink = false;
        CancelAllCalls();
        CallRepeating(nameof(SinkBoat), 0.1f, 0.01f);
        CallLater(nameof(DestroyShip), RemoveAfterSeconds);
    }

    public void SinkBoat()
    {
        float dt = Engine.Time.Delta;
        if (ReachPoint)
        {
            Transform.Rotation = RotateTowards(Transform.Rotation, FinalTilt, TurnDegreesPerSecond * dt);
        }
        if (SameRotation(Transform.Rotation, FinalTilt))
        {
            ReachPoint = false;
            StartSink = true;
        }
        else if (!StartSink)
        {
            return;
        }
        Vector3 position = Transform.Position;
        Transform.Position = position - new Vector3(0f, MathF.Min(1f, SinkUnitsPerSecond * dt), 0f);
    }

    /// <summary>Removes the ship: a pool object goes back to the pool, anything else is destroyed.</summary>
    public void DestroyShip() => WeaponSystem.Finish(Object, GetComponent<ObjectPool>());

    /// <summary>Turns from one rotation towards another by at most the given angle in degrees.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = AngleBetween(from, to);
        if (angle <= maxDegrees || angle < 1e-4f)
        {
            return to;
        }
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }

    /// <summary>Rotations this close count as the same (a difference of well under a thousandth of a degree).</summary>
    public static bool SameRotation(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.99999994f;

    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f);
        return 2f * MathF.Acos(dot) * MathUtil.Rad2Deg;
    }
}

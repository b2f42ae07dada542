using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// Mans a launcher on the weapons range: turns it towards the nearest living target of its enemy
/// tag and pulls the trigger every frame (the launcher's own rate, magazine and reload decide when
/// a shot really leaves).
/// </summary>
public sealed class RangeGunner : Behaviour
{
    public WeaponLauncher? Launcher;
    public string EnemyTag = "TeamB";

    /// <summary>Degrees a second the mount turns.</summary>
    public float TurnSpeed = 90f;

    protected override void OnFrame()
    {
        if (Launcher is null || Launcher.IsDestroyed)
        {
            return;
        }
        SceneObject? target = Nearest();
        if (target is null)
        {
            return;
        }
        Vector3 to = target.Transform.Position + new Vector3(0f, 0.9f, 0f) - Transform.Position;
        if (to.LengthSquared() < 0.01f)
        {
            return;
        }
        Quaternion wanted = MathUtil.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
        Transform.Rotation = Sink.RotateTowards(Transform.Rotation, wanted, TurnSpeed * Engine.Time.Delta);
        if (MathUtil.AngleBetween(Transform.Forward, to) < 3f)
        {
            Launcher.Shoot();
        }
    }

    private SceneObject? Nearest()
    {
        SceneObject? best = null;
        float bestDistance = float.MaxValue;
        foreach (SceneObject candidate in Engine.Tags.View(EnemyTag))
        {
            float distance = Vector3.DistanceSquared(candidate.Transform.Position, Transform.Position);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = candidate;
            }
        }
        return best;
    }
}

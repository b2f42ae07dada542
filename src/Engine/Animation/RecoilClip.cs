using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// Kicks the child back along an axis of its own frame (by default its -Z, away from where it
/// points) and brings it home again: quickly out over <see cref="KickSeconds"/>, then easing back
/// over <see cref="ReturnSeconds"/>; after that the child is at rest. A gun barrel firing, a rifle
/// against the shoulder.
/// </summary>
public sealed class RecoilClip : AnimationClip
{
    public RecoilClip(string path, float distance, float kickSeconds, float returnSeconds, Vector3? axis = null, float tiltDegrees = 0f) : base(path)
    {
        Distance = distance;
        KickSeconds = kickSeconds;
        ReturnSeconds = returnSeconds;
        Axis = axis ?? -Vector3.UnitZ;
        TiltDegrees = tiltDegrees;
    }

    public float Distance { get; }

    public float KickSeconds { get; }

    public float ReturnSeconds { get; }

    public Vector3 Axis { get; }

    /// <summary>How far the muzzle tips up (about the child's X axis) at the height of the kick.</summary>
    public float TiltDegrees { get; }

    /// <summary>How far out of its rest the child is at this time: 0 at rest, 1 at the height of the kick.</summary>
    public float Amount(float time)
    {
        if (time <= 0f)
        {
            return 0f;
        }
        if (time < KickSeconds)
        {
            return time / KickSeconds;
        }
        float back = time - KickSeconds;
        if (ReturnSeconds <= 0f || back >= ReturnSeconds)
        {
            return 0f;
        }
        float u = 1f - back / ReturnSeconds;
        // Eases in to rest: fast at first, slow at the end.
        return u * u;
    }

    public override void Apply(float time, ref Vector3 localPosition, ref Quaternion localRotation)
    {
        float amount = Amount(time);
        if (amount == 0f)
        {
            return;
        }
        localPosition += Vector3.Transform(Axis, localRotation) * (Distance * amount);
        if (TiltDegrees != 0f)
        {
            localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, -TiltDegrees * amount * (MathF.PI / 180f));
        }
    }
}

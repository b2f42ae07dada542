using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// Turns the child to and fro about an axis of its own frame on a sine wave: a swinging arm, a leg of
/// a run cycle (two legs are two swings half a wave apart), a weapon sway, a turret scanning.
/// </summary>
public sealed class SwingClip : AnimationClip
{
    public SwingClip(string path, Vector3 axis, float angleDegrees, float period, float phase = 0f) : base(path)
    {
        Axis = axis;
        AngleDegrees = angleDegrees;
        Period = period;
        Phase = phase;
    }

    public Vector3 Axis { get; }

    /// <summary>The largest turn either way, in degrees.</summary>
    public float AngleDegrees { get; }

    public float Period { get; }

    /// <summary>Where in the wave the state starts, in turns.</summary>
    public float Phase { get; }

    public override void Apply(float time, ref Vector3 localPosition, ref Quaternion localRotation)
    {
        float degrees = AngleDegrees * MathF.Sin(MathF.Tau * (time / Period + Phase));
        localRotation *= Quaternion.CreateFromAxisAngle(Axis, degrees * (MathF.PI / 180f));
    }
}

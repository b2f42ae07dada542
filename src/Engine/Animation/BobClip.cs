using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// Moves the child back and forth along an axis of its own rest frame on a sine wave: breathing
/// while idle, the bounce of a running body.
/// </summary>
public sealed class BobClip : AnimationClip
{
    public BobClip(string path, Vector3 axis, float amplitude, float period, float phase = 0f) : base(path)
    {
        Axis = axis;
        Amplitude = amplitude;
        Period = period;
        Phase = phase;
    }

    public Vector3 Axis { get; }

    public float Amplitude { get; }

    /// <summary>Seconds for one full wave.</summary>
    public float Period { get; }

    /// <summary>Where in the wave the state starts, in turns (0.5 is half a wave ahead).</summary>
    public float Phase { get; }

    public override void Apply(float time, ref Vector3 localPosition, ref Quaternion localRotation)
    {
        float offset = Amplitude * MathF.Sin(MathF.Tau * (time / Period + Phase));
        localPosition += Vector3.Transform(Axis, localRotation) * offset;
    }
}

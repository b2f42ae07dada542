using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// Moves one child transform of an animated object while its state plays. The child is named by a
/// slash-separated path from the animated object ("Body/ArmR"). A clip starts from the child's pose
/// as it was when the animator first bound it (its rest pose), or from what earlier clips of the
/// same state on the same child made of it, and changes that pose for a time into the state.
/// </summary>
public abstract class AnimationClip
{
    protected AnimationClip(string path)
    {
        Path = path;
    }

    public string Path { get; }

    /// <summary>Changes the child's local pose for the given seconds into the state.</summary>
    public abstract void Apply(float time, ref Vector3 localPosition, ref Quaternion localRotation);
}

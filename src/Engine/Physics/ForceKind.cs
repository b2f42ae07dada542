namespace Battlegrid.Engine;

/// <summary>How a push on a rigid body is measured.</summary>
public enum ForceKind
{
    /// <summary>A force in newtons, acting over the next physics step.</summary>
    Force,

    /// <summary>A change of momentum in newton-seconds, at once.</summary>
    Impulse,

    /// <summary>A change of velocity in metres a second, at once, whatever the mass.</summary>
    VelocityChange,
}

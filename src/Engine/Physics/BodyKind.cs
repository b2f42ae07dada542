namespace Battlegrid.Engine;

/// <summary>How a rigid body moves.</summary>
public enum BodyKind
{
    /// <summary>Moved by gravity, forces, impulses and contacts; its transform follows the simulation.</summary>
    Dynamic,

    /// <summary>Moved by its transform (the game moves it); pushes dynamic bodies but is never pushed.</summary>
    Kinematic,

    /// <summary>Never moves; scenery that other bodies land on.</summary>
    Static,
}

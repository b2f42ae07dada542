using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>A battle camera and the on-screen controls that belong to it.</summary>
public sealed class CameraProperties
{
    public SceneObject? Camera;
    public SceneObject? CameraControls;
}

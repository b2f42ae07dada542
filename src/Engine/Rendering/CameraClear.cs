namespace Battlegrid.Engine;

/// <summary>What a camera draws behind the scene.</summary>
public enum CameraClear
{
    /// <summary>A vertical gradient from the sky's top colour to its horizon colour.</summary>
    SkyGradient,
    SolidColor,
}

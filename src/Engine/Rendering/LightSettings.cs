using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>The light a view is drawn with: a direction of travel, its colour and strength, and the ambient colour.</summary>
public readonly record struct LightSettings(Vector3 Direction, Color Color, float Intensity, Color Ambient)
{
    public static readonly Color DefaultAmbient = new(110, 116, 128);

    /// <summary>Late-morning sun from behind the left shoulder, used when a scene has no light.</summary>
    public static readonly LightSettings Default = new(Vector3.Normalize(new Vector3(-0.35f, -1f, -0.45f)), Color.White, 1f, DefaultAmbient);
}

namespace Battlegrid.Engine;

/// <summary>
/// How a surface looks: a base colour and an optional texture, lit by the scene's directional
/// light (flat shading) unless unlit. Renderers that share a mesh and a material are drawn together
/// in one call, each with its own colour tint.
/// </summary>
public sealed class Material
{
    /// <summary>Plain white, lit: the usual material, tinted per renderer.</summary>
    public static readonly Material Default = new("Default", Color.White);

    /// <summary>White and unlit, for effects that glow (muzzle flashes, tracers).</summary>
    public static readonly Material UnlitDefault = new("Unlit", Color.White) { Unlit = true };

    public Material(string name, Color color, Sprite? texture = null)
    {
        Name = name;
        Color = color;
        Texture = texture;
    }

    public string Name { get; }

    public Color Color { get; }

    public Sprite? Texture { get; }

    /// <summary>Drawn in its own colour, ignoring the light.</summary>
    public bool Unlit { get; init; }

    public bool IsTransparent => Color.A < 255;

    public override string ToString() => $"Material '{Name}' {Color}";
}

namespace Battlegrid.Engine;

/// <summary>Draws a mesh at its object's world pose with a material and a colour tint.</summary>
public sealed class MeshRenderer : Behaviour, IRenderRegistered
{
    private Mesh mesh = Mesh.Box;

    int IRenderRegistered.RenderSlot { get; set; } = -1;

    public Mesh Mesh
    {
        get => mesh;
        set => mesh = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The mesh as a primitive shape; templates set this one.</summary>
    public MeshShape Shape
    {
        get => mesh.Shape;
        set => mesh = Mesh.For(value);
    }

    public Material Material { get; set; } = Material.Default;

    /// <summary>Multiplies the material's colour for this renderer only (team colours); white leaves it as it is.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The colour this renderer is drawn in.</summary>
    public Color EffectiveColor => Material.Color.Multiply(Color);

    protected internal override void OnActivated() => Engine.Rendering.Meshes.Add(this);

    protected internal override void OnDeactivated() => Engine.Rendering.Meshes.Remove(this);
}

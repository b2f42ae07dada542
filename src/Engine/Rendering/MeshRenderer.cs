namespace Battlegrid.Engine;

/// <summary>Draws a mesh at its object's world pose with a material and a colour tint.</summary>
public sealed class MeshRenderer : Behaviour, IRenderRegistered
{
    private Mesh mesh = Mesh.Box;
    private Material material = Material.Default;
    private Color color = Color.White;
    private bool inModel = true;

    int IRenderRegistered.RenderSlot { get; set; } = -1;

    public Mesh Mesh
    {
        get => mesh;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (!ReferenceEquals(mesh, value))
            {
                mesh = value;
                Changed();
            }
        }
    }

    /// <summary>The mesh as a primitive shape; templates set this one.</summary>
    public MeshShape Shape
    {
        get => mesh.Shape;
        set => Mesh = Mesh.For(value);
    }

    public Material Material
    {
        get => material;
        set
        {
            if (!ReferenceEquals(material, value))
            {
                material = value;
                Changed();
            }
        }
    }

    /// <summary>Multiplies the material's colour for this renderer only (team colours); white leaves it as it is.</summary>
    public Color Color
    {
        get => color;
        set
        {
            if (color != value)
            {
                color = value;
                Changed();
            }
        }
    }

    /// <summary>
    /// Whether it may be drawn as a piece of its model, and so from the model's upright pictures
    /// when far away; off for things that tumble (a ship rolling over), which a picture cannot show.
    /// </summary>
    public bool InModel
    {
        get => inModel;
        set
        {
            if (inModel != value)
            {
                inModel = value;
                Changed();
            }
        }
    }

    /// <summary>The colour this renderer is drawn in.</summary>
    public Color EffectiveColor => material.Color.Multiply(color);

    /// <summary>The model this renderer is a piece of, when it is lit and opaque; kept by the render collector.</summary>
    internal ModelEntry? Model { get; set; }

    /// <summary>Enabled or changed since the collector last sorted it into a model.</summary>
    internal bool ModelDirty { get; set; } = true;

    /// <summary>The group this renderer went into last frame, kept so the next frame needs no look-up.</summary>
    internal RenderGroup? LastGroup { get; set; }

    protected internal override void OnActivated()
    {
        ModelDirty = true;
        Engine.Rendering.Meshes.Add(this);
        Engine.Rendering.MeshesChanged();
    }

    protected internal override void OnDeactivated()
    {
        Engine.Rendering.Meshes.Remove(this);
        Engine.Rendering.MeshesChanged();
    }

    private void Changed()
    {
        ModelDirty = true;
        if (((IRenderRegistered)this).RenderSlot >= 0)
        {
            Engine.Rendering.MeshesChanged();
        }
    }
}

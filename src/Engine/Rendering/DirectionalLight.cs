using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// Light from far away (the sun) shining along its object's forward (+Z) axis, plus an ambient
/// colour that lights the faces turned away from it. The view uses the light enabled last.
/// </summary>
public sealed class DirectionalLight : Behaviour, IRenderRegistered
{
    int IRenderRegistered.RenderSlot { get; set; } = -1;

    internal long ActivationOrder { get; private set; }

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    public Color Ambient { get; set; } = LightSettings.DefaultAmbient;

    /// <summary>The direction the light travels in, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    public LightSettings Settings => new(Direction, Color, Intensity, Ambient);

    protected internal override void OnActivated()
    {
        RenderWorld world = Engine.Rendering;
        ActivationOrder = world.NextActivation();
        world.Lights.Add(this);
    }

    protected internal override void OnDeactivated() => Engine.Rendering.Lights.Remove(this);
}

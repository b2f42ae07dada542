using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// An image standing in the world (a flag, a marker), centred on its object. It turns to face the
/// camera unless told otherwise; then it lies in its object's X/Y plane.
/// </summary>
public sealed class SpriteRenderer : Behaviour, IRenderRegistered
{
    int IRenderRegistered.RenderSlot { get; set; } = -1;

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Height in world units before the object's scale; the width follows the image's proportions.</summary>
    public float Height { get; set; } = 1f;

    public bool FaceCamera { get; set; } = true;

    /// <summary>Width and height in world units before scale.</summary>
    public Vector2 Size => Sprite is null || Sprite.Height == 0 ? new Vector2(Height, Height) : new Vector2(Height * Sprite.Width / Sprite.Height, Height);

    protected internal override void OnActivated() => Engine.Rendering.Sprites.Add(this);

    protected internal override void OnDeactivated() => Engine.Rendering.Sprites.Remove(this);
}

using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// A viewpoint: it looks along its object's forward (+Z) axis with its up (+Y) axis up. Several
/// cameras may exist; the view is drawn from the active one, the enabled camera with the highest
/// priority (between equal priorities, the one enabled last).
/// </summary>
public sealed class Camera : Behaviour, IRenderRegistered
{
    public static readonly Color DefaultSkyTop = Color.FromHex("#9CC9F0");
    public static readonly Color DefaultSkyHorizon = Color.FromHex("#E6F2FB");

    int IRenderRegistered.RenderSlot { get; set; } = -1;

    internal long ActivationOrder { get; private set; }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 1000f;

    public int Priority { get; set; }

    public CameraClear Clear { get; set; } = CameraClear.SkyGradient;

    public Color ClearColor { get; set; } = DefaultSkyTop;

    public Color SkyTop { get; set; } = DefaultSkyTop;

    /// <summary>The sky's colour at the bottom of the view.</summary>
    public Color SkyHorizon { get; set; } = DefaultSkyHorizon;

    public bool IsActiveCamera => Object is not null && Engine.Rendering.ActiveCamera == this;

    /// <summary>
    /// World to view space. The engine's axes are left-handed (X right, Y up, Z forward), so the
    /// view keeps the camera's right on the right of the screen: view X is right, Y up, Z ahead.
    /// </summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Vector3 eye = Transform.Position;
            return Matrix4x4.CreateLookAtLeftHanded(eye, eye + Transform.Forward, Transform.Up);
        }
    }

    /// <summary>View to clip space with depth from -1 (near) to 1 (far), for points multiplied on the left.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        float near = MathF.Max(1e-4f, NearClip);
        float far = MathF.Max(near * 1.001f, FarClip);
        float f = 1f / MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * MathUtil.Deg2Rad / 2f);
        return new Matrix4x4(
            f / MathF.Max(1e-4f, aspect), 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2 * far * near / (far - near), 0);
    }

    public Matrix4x4 ViewProjection(float aspect) => ViewMatrix * ProjectionMatrix(aspect);

    /// <summary>Where a world point shows in a view of this size (pixels, Y down), or null when it is behind the camera.</summary>
    public Vector2? WorldToScreen(Vector3 world, float width, float height)
    {
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection(width / height));
        if (clip.W <= 1e-6f)
        {
            return null;
        }
        float x = clip.X / clip.W;
        float y = clip.Y / clip.W;
        return new Vector2((x + 1f) * 0.5f * width, (1f - y) * 0.5f * height);
    }

    /// <summary>The ray from the camera through a pixel of a view of this size, for picking.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen, float width, float height)
    {
        Matrix4x4.Invert(ViewProjection(width / height), out Matrix4x4 inverse);
        float x = screen.X / width * 2f - 1f;
        float y = 1f - screen.Y / height * 2f;
        Vector4 near = Vector4.Transform(new Vector4(x, y, -1f, 1f), inverse);
        Vector4 far = Vector4.Transform(new Vector4(x, y, 1f, 1f), inverse);
        Vector3 a = new Vector3(near.X, near.Y, near.Z) / near.W;
        Vector3 b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return (a, Vector3.Normalize(b - a));
    }

    protected internal override void OnActivated()
    {
        RenderWorld world = Engine.Rendering;
        ActivationOrder = world.NextActivation();
        world.Cameras.Add(this);
    }

    protected internal override void OnDeactivated() => Engine.Rendering.Cameras.Remove(this);
}

using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// Everything a window backend needs to draw the 3D view of one frame: the camera's matrices and
/// sky, the light, and the visible renderers grouped by mesh and material (opaque groups first),
/// world sprites from far to near, line strips (trails among them) and particles batched by material.
/// </summary>
public sealed class RenderFrame
{
    internal readonly List<RenderGroup> GroupList = new();
    internal readonly List<SpriteDraw> SpriteList = new();
    internal readonly List<LineDraw> LineList = new();
    internal readonly List<Vector3> PointList = new();
    internal readonly List<ParticleBatch> ParticleList = new();
    internal readonly List<ImpostorDraw> ImpostorList = new();

    public int Width { get; internal set; }

    public int Height { get; internal set; }

    /// <summary>The camera the frame is seen from; null when no camera is active, and then nothing else is collected.</summary>
    public Camera? Camera { get; internal set; }

    public Matrix4x4 View { get; internal set; } = Matrix4x4.Identity;

    public Matrix4x4 Projection { get; internal set; } = Matrix4x4.Identity;

    public Matrix4x4 ViewProjection { get; internal set; } = Matrix4x4.Identity;

    public Vector3 Eye { get; internal set; }

    public CameraClear Clear { get; internal set; }

    public Color ClearColor { get; internal set; } = Camera.DefaultSkyTop;

    public Color SkyTop { get; internal set; } = Camera.DefaultSkyTop;

    public Color SkyHorizon { get; internal set; } = Camera.DefaultSkyHorizon;

    public LightSettings Light { get; internal set; } = LightSettings.Default;

    public IReadOnlyList<RenderGroup> Groups => GroupList;

    public IReadOnlyList<SpriteDraw> Sprites => SpriteList;

    public IReadOnlyList<LineDraw> Lines => LineList;

    public IReadOnlyList<Vector3> LinePoints => PointList;

    /// <summary>Visible particles, one batch per material, each drawn as camera-facing squares.</summary>
    public IReadOnlyList<ParticleBatch> Particles => ParticleList;

    public int ParticleCount { get; internal set; }

    /// <summary>Far models drawn as camera-facing pictures of their kind (see <see cref="RenderWorld.ImpostorDistance"/>) instead of their meshes.</summary>
    public IReadOnlyList<ImpostorDraw> Impostors => ImpostorList;

    /// <summary>Renderers left out because they were outside the view (a far model outside it counts each of its renderers).</summary>
    public int Culled { get; internal set; }

    public int Instances { get; internal set; }

    public long Triangles { get; internal set; }

    internal void Reset(int width, int height)
    {
        Width = width;
        Height = height;
        Camera = null;
        GroupList.Clear();
        SpriteList.Clear();
        LineList.Clear();
        PointList.Clear();
        ParticleList.Clear();
        ImpostorList.Clear();
        ParticleCount = 0;
        Culled = 0;
        Instances = 0;
        Triangles = 0;
        Light = LightSettings.Default;
        Clear = CameraClear.SkyGradient;
        ClearColor = SkyTop = Camera.DefaultSkyTop;
        SkyHorizon = Camera.DefaultSkyHorizon;
    }
}

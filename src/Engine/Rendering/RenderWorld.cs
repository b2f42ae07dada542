namespace Battlegrid.Engine;

/// <summary>
/// The cameras, lights and renderers of one engine that are active now. Components put themselves
/// on these lists when they become active and take themselves off when they stop, so collecting a
/// frame never searches the scene.
/// </summary>
public sealed class RenderWorld
{
    private long activations;
    private float impostorDistance;
    private RenderCollector? collector;

    internal RenderWorld()
    {
    }

    internal RenderList<Camera> Cameras { get; } = new();

    internal RenderList<DirectionalLight> Lights { get; } = new();

    internal RenderList<MeshRenderer> Meshes { get; } = new();

    internal RenderList<SpriteRenderer> Sprites { get; } = new();

    internal RenderList<LineRenderer> Lines { get; } = new();

    internal RenderList<ParticleEmitter> Emitters { get; } = new();

    internal RenderList<TrailRenderer> Trails { get; } = new();

    public int CameraCount => Cameras.Count;

    public int MeshRendererCount => Meshes.Count;

    public int SpriteRendererCount => Sprites.Count;

    public int LineRendererCount => Lines.Count;

    public int ParticleEmitterCount => Emitters.Count;

    public int TrailRendererCount => Trails.Count;

    /// <summary>
    /// Models whose centre is farther than this from the camera (metres) are collected as
    /// <see cref="RenderFrame.Impostors"/>, pictures of their kind, instead of their meshes. 0 (the
    /// default) collects every mesh; a window backend that can draw pictures sets it.
    /// </summary>
    public float ImpostorDistance
    {
        get => impostorDistance;
        set => impostorDistance = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
    }

    /// <summary>
    /// How many of the particles the effects ask for are thrown, 0.1..1 (1, the default, throws
    /// all). Particles draw their own random numbers, so a battle is fought the same whatever it is.
    /// </summary>
    public float EffectsDensity
    {
        get => effectsDensity;
        set => effectsDensity = float.IsFinite(value) ? Math.Clamp(value, MinEffectsDensity, 1f) : 1f;
    }

    public const float MinEffectsDensity = 0.1f;

    private float effectsDensity = 1f;

    /// <summary>The distinct model kinds seen so far, while pictures are in use.</summary>
    public IReadOnlyList<ModelKind> ModelKinds => (collector ??= new RenderCollector(this)).Kinds;

    /// <summary>Bumped whenever a mesh renderer is enabled, disabled or changes its mesh, material or colour.</summary>
    internal long MeshVersion { get; private set; }

    /// <summary>The enabled camera with the highest priority; between equals, the one enabled last. Null when there is none.</summary>
    public Camera? ActiveCamera
    {
        get
        {
            Camera? best = null;
            for (int i = 0; i < Cameras.Count; i++)
            {
                Camera c = Cameras[i];
                if (best is null || c.Priority > best.Priority || (c.Priority == best.Priority && c.ActivationOrder > best.ActivationOrder))
                {
                    best = c;
                }
            }
            return best;
        }
    }

    /// <summary>The light enabled last, or null.</summary>
    public DirectionalLight? ActiveLight
    {
        get
        {
            DirectionalLight? best = null;
            for (int i = 0; i < Lights.Count; i++)
            {
                if (best is null || Lights[i].ActivationOrder > best.ActivationOrder)
                {
                    best = Lights[i];
                }
            }
            return best;
        }
    }

    /// <summary>Gathers what the active camera sees in a view of this size, grouped for instanced drawing. The frame is reused by the next call.</summary>
    public RenderFrame Collect(int width, int height) => (collector ??= new RenderCollector(this)).Collect(width, height);

    internal long NextActivation() => ++activations;

    internal void MeshesChanged() => MeshVersion++;
}

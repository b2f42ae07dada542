using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// Builds a <see cref="RenderFrame"/> from a render world: picks the active camera and light,
/// leaves out renderers outside the camera's view and sorts the rest into one group per mesh and
/// material. Beyond the world's impostor distance a whole model (a soldier's pieces under its
/// root) is collected as one picture of its kind instead. Groups, lists and their arrays are kept
/// from frame to frame, and each renderer remembers its group, so a steady scene collects without
/// allocating or looking groups up.
/// <para>
/// A model is first tested whole, by its root and its kind's reach, and its renderers are looked
/// at only when it may be in view: reading a piece's world matrix makes the piece's animator work
/// its pose out, which a model out of sight should not cost. The whole test allows the pieces
/// <see cref="ModelReachMargin"/> times the kind's reach, far more than animation moves them, so
/// it leaves out only models none of whose pieces could be in view, and takes a model whose
/// widened reach is all in view without testing its pieces.
/// </para>
/// </summary>
internal sealed class RenderCollector
{
    private readonly RenderWorld world;
    private readonly Dictionary<(Mesh, Material), RenderGroup> groups = new();
    private readonly List<(Mesh, Material)> emptied = new();
    private readonly RenderFrame frame = new();
    private readonly Dictionary<Material, ParticleBatch> particleBatches = new();
    private readonly List<Material> emptiedBatches = new();
    private readonly ModelTracker models = new();
    private long collections;
    private int farCulled;

    /// <summary>How many times its kind's reach a model's pieces may stray from its centre and still be tested one by one.</summary>
    internal const float ModelReachMargin = 3f;

    public RenderCollector(RenderWorld world)
    {
        this.world = world;
    }

    public IReadOnlyList<ModelKind> Kinds => models.Kinds;

    public RenderFrame Collect(int width, int height)
    {
        frame.Reset(width, height);
        Camera? camera = world.ActiveCamera;
        if (camera is null)
        {
            return frame;
        }
        float aspect = height > 0 ? (float)width / height : 1f;
        Matrix4x4 view = camera.ViewMatrix;
        Matrix4x4 projection = camera.ProjectionMatrix(aspect);
        Matrix4x4 viewProjection = view * projection;
        var frustum = new Frustum(viewProjection);
        Vector3 eye = camera.Transform.Position;
        frame.Camera = camera;
        frame.View = view;
        frame.Projection = projection;
        frame.ViewProjection = viewProjection;
        frame.Eye = eye;
        frame.Clear = camera.Clear;
        frame.ClearColor = camera.ClearColor;
        frame.SkyTop = camera.SkyTop;
        frame.SkyHorizon = camera.SkyHorizon;
        frame.Light = world.ActiveLight?.Settings ?? LightSettings.Default;

        CollectMeshes(frustum, eye);
        CollectSprites(frustum, eye);
        CollectLines(frustum);
        CollectTrails(frustum);
        CollectParticles(frustum);
        return frame;
    }

    private void CollectMeshes(in Frustum frustum, Vector3 eye)
    {
        foreach (RenderGroup group in groups.Values)
        {
            group.Clear();
        }
        RenderList<MeshRenderer> meshes = world.Meshes;
        float impostorDistance = world.ImpostorDistance;
        models.Sync(meshes, world.MeshVersion);
        long stamp = ++collections;
        int culled = 0;
        for (int i = 0; i < meshes.Count; i++)
        {
            MeshRenderer renderer = meshes[i];
            bool inView = false;
            if (renderer.Model is { Kind: not null } model)
            {
                if (model.DecidedFrame != stamp)
                {
                    Decide(model, frustum, eye, impostorDistance, stamp);
                }
                if (model.Skipped)
                {
                    continue;
                }
                inView = model.InView;
            }
            Mesh mesh = renderer.Mesh;
            Matrix4x4 worldMatrix = renderer.Transform.LocalToWorld;
            if (!inView && !frustum.Intersects(Vector3.Transform(mesh.Bounds.Center, worldMatrix), mesh.Bounds.Radius * MaxScale(worldMatrix)))
            {
                culled++;
                continue;
            }
            Material material = renderer.Material;
            RenderGroup? group = renderer.LastGroup;
            if (group is null || group.Retired || !ReferenceEquals(group.Mesh, mesh) || !ReferenceEquals(group.Material, material))
            {
                if (!groups.TryGetValue((mesh, material), out group))
                {
                    group = new RenderGroup(mesh, material);
                    groups[(mesh, material)] = group;
                }
                renderer.LastGroup = group;
            }
            group.Add(worldMatrix, renderer.EffectiveColor);
        }
        frame.Culled += culled + farCulled;
        farCulled = 0;

        emptied.Clear();
        foreach (KeyValuePair<(Mesh, Material), RenderGroup> entry in groups)
        {
            RenderGroup group = entry.Value;
            if (group.Count == 0)
            {
                emptied.Add(entry.Key);
                continue;
            }
            frame.Instances += group.Count;
            frame.Triangles += (long)group.Count * group.Mesh.TriangleCount;
            frame.GroupList.Add(group);
        }
        foreach ((Mesh, Material) key in emptied)
        {
            groups[key].Retired = true;
            groups.Remove(key);
        }
        // Opaque groups first so blended ones are drawn over what is behind them.
        frame.GroupList.Sort(static (a, b) => a.Material.IsTransparent.CompareTo(b.Material.IsTransparent));
        frame.Triangles += frame.ImpostorList.Count * 2L;
    }

    /// <summary>
    /// Once per model and frame: beyond the switch distance it becomes one picture (or is culled
    /// whole); nearer, it is culled whole when even its widened reach is out of view, drawn whole
    /// when that reach is all in view, otherwise its renderers are tested one by one.
    /// </summary>
    private void Decide(ModelEntry model, in Frustum frustum, Vector3 eye, float impostorDistance, long stamp)
    {
        model.DecidedFrame = stamp;
        ModelKind kind = model.Kind!;
        Matrix4x4 rootWorld = model.Root.LocalToWorld;
        Vector3 center = Vector3.Transform(kind.Center, rootWorld);
        float halfSize = kind.Radius * MaxScale(rootWorld);
        float distance = Vector3.Distance(center, eye);
        model.Far = impostorDistance > 0f && ImpostorViews.IsFar(distance, impostorDistance);
        if (!model.Far)
        {
            float reach = halfSize * ModelReachMargin;
            model.Skipped = !frustum.Intersects(center, reach);
            // Wholly inside by the same reach: every piece is in view without testing it.
            model.InView = !model.Skipped && frustum.Intersects(center, -reach);
            if (model.Skipped)
            {
                farCulled += model.Renderers.Count;
            }
            return;
        }
        model.Skipped = true;
        if (!frustum.Intersects(center, halfSize))
        {
            farCulled += model.Renderers.Count;
            return;
        }
        int view = ImpostorViews.Choose(eye - center, ImpostorViews.FacingOf(rootWorld));
        frame.ImpostorList.Add(new ImpostorDraw(kind, center, halfSize, view));
    }

    private void CollectSprites(in Frustum frustum, Vector3 eye)
    {
        RenderList<SpriteRenderer> sprites = world.Sprites;
        for (int i = 0; i < sprites.Count; i++)
        {
            SpriteRenderer renderer = sprites[i];
            if (renderer.Sprite is null)
            {
                continue;
            }
            Matrix4x4 worldMatrix = renderer.Transform.LocalToWorld;
            Vector2 size = renderer.Size;
            Vector3 center = worldMatrix.Translation;
            if (!frustum.Intersects(center, size.Length() * 0.5f * MaxScale(worldMatrix)))
            {
                frame.Culled++;
                continue;
            }
            frame.SpriteList.Add(new SpriteDraw(renderer.Sprite, worldMatrix, size, renderer.Color, renderer.FaceCamera, Vector3.DistanceSquared(center, eye)));
        }
        frame.SpriteList.Sort(static (a, b) => b.DistanceSquared.CompareTo(a.DistanceSquared));
    }

    private void CollectLines(in Frustum frustum)
    {
        RenderList<LineRenderer> lines = world.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            LineRenderer renderer = lines[i];
            IReadOnlyList<Vector3> points = renderer.Points;
            if (points.Count < 2 || renderer.Width <= 0f || renderer.Color.A == 0)
            {
                continue;
            }
            int first = frame.PointList.Count;
            Matrix4x4 worldMatrix = renderer.WorldSpace ? Matrix4x4.Identity : renderer.Transform.LocalToWorld;
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            for (int p = 0; p < points.Count; p++)
            {
                Vector3 point = renderer.WorldSpace ? points[p] : Vector3.Transform(points[p], worldMatrix);
                min = Vector3.Min(min, point);
                max = Vector3.Max(max, point);
                frame.PointList.Add(point);
            }
            if (!frustum.Intersects((min + max) * 0.5f, (max - min).Length() * 0.5f + renderer.Width))
            {
                frame.PointList.RemoveRange(first, points.Count);
                frame.Culled++;
                continue;
            }
            frame.LineList.Add(new LineDraw(first, points.Count, renderer.Width, renderer.Color));
        }
    }

    private void CollectTrails(in Frustum frustum)
    {
        RenderList<TrailRenderer> trails = world.Trails;
        for (int i = 0; i < trails.Count; i++)
        {
            TrailRenderer trail = trails[i];
            int points = trail.PointCount;
            if (points < 2 || trail.Width <= 0f)
            {
                continue;
            }
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            for (int p = 0; p < points; p++)
            {
                Vector3 point = trail.GetPoint(p);
                min = Vector3.Min(min, point);
                max = Vector3.Max(max, point);
            }
            if (!frustum.Intersects((min + max) * 0.5f, (max - min).Length() * 0.5f + trail.Width))
            {
                frame.Culled++;
                continue;
            }
            // One two-point strip per segment, so the colour can fade along the trail.
            for (int p = 0; p + 1 < points; p++)
            {
                float age = (trail.GetAge(p) + trail.GetAge(p + 1)) * 0.5f;
                Color color = Color.Lerp(trail.Color, trail.EndColor, age);
                if (color.A == 0)
                {
                    continue;
                }
                int first = frame.PointList.Count;
                frame.PointList.Add(trail.GetPoint(p));
                frame.PointList.Add(trail.GetPoint(p + 1));
                frame.LineList.Add(new LineDraw(first, 2, trail.Width, color));
            }
        }
    }

    private void CollectParticles(in Frustum frustum)
    {
        foreach (ParticleBatch batch in particleBatches.Values)
        {
            batch.Clear();
        }
        RenderList<ParticleEmitter> emitters = world.Emitters;
        for (int i = 0; i < emitters.Count; i++)
        {
            ParticleEmitter emitter = emitters[i];
            ReadOnlySpan<Particle> live = emitter.LiveParticles;
            if (live.Length == 0)
            {
                continue;
            }
            bool local = !emitter.WorldSpace;
            Matrix4x4 toWorld = local ? emitter.Transform.LocalToWorld : Matrix4x4.Identity;
            (Vector3 min, Vector3 max) = emitter.Bounds;
            float largest = emitter.SizeMax * MathF.Max(1f, emitter.EndSizeFactor);
            Vector3 center = (min + max) * 0.5f;
            float radius = (max - min).Length() * 0.5f + largest;
            if (local)
            {
                center = Vector3.Transform(center, toWorld);
                radius *= MaxScale(toWorld);
            }
            if (!frustum.Intersects(center, radius))
            {
                frame.Culled++;
                continue;
            }
            Material material = emitter.Material;
            if (!particleBatches.TryGetValue(material, out ParticleBatch? batch))
            {
                batch = new ParticleBatch(material);
                particleBatches[material] = batch;
            }
            for (int p = 0; p < live.Length; p++)
            {
                ref readonly Particle particle = ref live[p];
                Color color = emitter.ColorOf(particle).Multiply(material.Color);
                if (color.A == 0)
                {
                    continue;
                }
                Vector3 position = local ? Vector3.Transform(particle.Position, toWorld) : particle.Position;
                batch.Add(position, emitter.SizeOf(particle), color);
            }
        }
        emptiedBatches.Clear();
        foreach (KeyValuePair<Material, ParticleBatch> entry in particleBatches)
        {
            if (entry.Value.Count == 0)
            {
                emptiedBatches.Add(entry.Key);
                continue;
            }
            frame.ParticleCount += entry.Value.Count;
            frame.ParticleList.Add(entry.Value);
        }
        foreach (Material key in emptiedBatches)
        {
            particleBatches.Remove(key);
        }
    }

    /// <summary>The largest stretch the matrix gives any axis, so bounds stay conservative under uneven scale.</summary>
    internal static float MaxScale(in Matrix4x4 m)
    {
        float x = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
        float y = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
        float z = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }
}

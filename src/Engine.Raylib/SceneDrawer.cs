/*
 * Turns one RenderFrame into raylib calls in a fixed order: sky, mesh groups with the impostors
 * between them, lines, sprites, particles. Mesh instances are packed with their colours into one
 * reusable array and drawn with the shared shader, while lines, sprites and particles are sent as
 * quads through rlgl's batch. Rlgl draws that batch later, with the state set at that moment, so
 * the quad passes flush it before changing culling or depth writes and restore the state
 * afterwards. A frame without a camera ends after the sky.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Battlegrid.Engine.Raylib;

/// <summary>
/// Draws a collected frame of the 3D view: the sky, each mesh group in one instanced call, line
/// strips as camera-facing bands, far models as pictures of their kind (<see cref="ImpostorAtlas"/>), world sprites and particles (each material's batch as one run of
/// camera-facing quads). Raylib wants its matrices transposed from
/// System.Numerics' layout; every matrix handed over goes through <see cref="ToRaylib"/>.
/// </summary>
internal sealed unsafe class SceneDrawer
{
    /// <summary>
    /// Rlgl's numbers for the face to drop; Draw works with the front one and sets the back one
    /// again at its end.
    /// </summary>
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly GpuResources gpu;
    private readonly ImpostorAtlas impostors;
    /// <summary>
    /// Scratch space shared by DrawGroup and DrawInstance; its contents matter only during one draw
    /// call. It grows but never shrinks.
    /// </summary>
    private Matrix4x4[] packed = new Matrix4x4[256];

    public SceneDrawer(GpuResources gpu, ImpostorAtlas impostors)
    {
        this.gpu = gpu;
        this.impostors = impostors;
    }

    /// <summary>
    /// Restarts at zero with each Draw. All lines together count as one call, while each sprite and
    /// each particle batch counts separately; the sky and DrawInstance add nothing.
    /// </summary>
    public int DrawCalls { get; private set; }

    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    public void Draw(RenderFrame frame)
    {
        DrawCalls = 0;
        // Comes before the frame's own matrices and light are set, so any that are changed while
        // the pictures are taken get replaced below.
        impostors.Prepare(frame, this);
        DrawSky(frame);
        if (frame.Camera is null)
        {
            return;
        }
        var camera = new Camera3D(frame.Eye, frame.Eye + frame.Camera.Transform.Forward, frame.Camera.Transform.Up, frame.Camera.FieldOfView, CameraProjection.Perspective);
        // Switches on depth testing and 3D mode; the matrices it derives from the camera are
        // overwritten right after.
        RL.BeginMode3D(camera);
        // Our own matrices, so near/far and culling match the collector exactly.
        Rlgl.SetMatrixProjection(ToRaylib(frame.Projection));
        Rlgl.SetMatrixModelView(ToRaylib(frame.View));
        SetLight(frame.Light);
        // The engine's left-handed view turns outward faces clockwise on screen: cull the other side.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullFront);
        // Far models' pictures go between the opaque and the see-through groups: they hide what is behind them like meshes.
        bool impostorsDrawn = false;
        // The impostors are drawn at the first transparent group, so this relies on the frame
        // listing its opaque groups first.
        foreach (RenderGroup group in frame.Groups)
        {
            if (!impostorsDrawn && group.Material.IsTransparent)
            {
                DrawImpostors(frame);
                impostorsDrawn = true;
            }
            DrawGroup(group);
        }
        // Without a transparent group the loop never reached the impostors, so they are drawn
        // here.
        if (!impostorsDrawn)
        {
            DrawImpostors(frame);
        }
        DrawLines(frame);
        DrawSprites(frame);
        DrawParticles(frame);
        // Quads still waiting must be drawn before culling changes and the 3D matrices are
        // dropped.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        RL.EndMode3D();
    }

    private static void DrawSky(RenderFrame frame)
    {
        RL.ClearBackground(ToRaylib(frame.ClearColor));
        if (frame.Clear == CameraClear.SkyGradient)
        {
            RL.DrawRectangleGradientV(0, 0, frame.Width, frame.Height, ToRaylib(frame.SkyTop), ToRaylib(frame.SkyHorizon));
        }
    }

    private void DrawImpostors(RenderFrame frame)
    {
        if (frame.Impostors.Count == 0)
        {
            return;
        }
        // The inverse of the view is the camera's pose in the world; its first two rows are the
        // camera's right and up axes.
        Matrix4x4.Invert(frame.View, out Matrix4x4 cameraWorld);
        Vector3 right = Vector3.Normalize(new Vector3(cameraWorld.M11, cameraWorld.M12, cameraWorld.M13));
        Vector3 up = Vector3.Normalize(new Vector3(cameraWorld.M21, cameraWorld.M22, cameraWorld.M23));
        // A property cannot be passed by reference, so the count travels through a local.
        int calls = DrawCalls;
        impostors.Draw(frame, right, up, ref calls);
        DrawCalls = calls;
        // Sets the culling again for the transparent groups and later passes, whatever the
        // impostor drawing left behind.
        Rlgl.SetCullFace(CullFront);
    }

    /// <summary>One mesh at one pose with the mesh shader, under the matrices set now (the impostor pictures are taken with it).</summary>
    internal void DrawInstance(Mesh mesh, Engine.Material material, in Matrix4x4 world, Color color)
    {
        // Needs no size check, since the array starts with 256 slots and is only replaced by
        // larger ones.
        packed[0] = Pack(world, color);
        RL.SetShaderValue(gpu.Shader, gpu.UnlitLocation, material.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
        fixed (Matrix4x4* data = packed)
        {
            RL.DrawMeshInstanced(gpu.MeshFor(mesh), gpu.MaterialFor(material), data, 1);
        }
    }

    /// <summary>The last column of an affine transform is (0, 0, 0, 1); it carries the colour, which the shader takes out again. Transposed for raylib.</summary>
    private static Matrix4x4 Pack(Matrix4x4 m, Color c)
    {
        // Channels are scaled to 0..1, so 255 becomes 1 and 51 becomes 0.2. After the transpose
        // they sit in the bottom row, where the vertex shader reads the tint before putting 0, 0,
        // 0, 1 back. The matrix is a copy, so the caller's transform is unchanged.
        m.M14 = c.R / 255f;
        m.M24 = c.G / 255f;
        m.M34 = c.B / 255f;
        m.M44 = c.A / 255f;
        return Matrix4x4.Transpose(m);
    }

    internal void SetLight(LightSettings light)
    {
        // Normalizing a zero vector would give NaN and spoil the shading, so a direction shorter
        // than about a millionth becomes straight down.
        Vector3 direction = light.Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(light.Direction) : -Vector3.UnitY;
        Vector3 color = ToVector(light.Color) * light.Intensity;
        Vector3 ambient = ToVector(light.Ambient);
        RL.SetShaderValue(gpu.Shader, gpu.LightDirectionLocation, direction, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(gpu.Shader, gpu.LightColorLocation, color, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(gpu.Shader, gpu.AmbientLocation, ambient, ShaderUniformDataType.Vec3);
    }

    private void DrawGroup(RenderGroup group)
    {
        int count = group.Count;
        if (count == 0)
        {
            return;
        }
        if (packed.Length < count)
        {
            // At least doubles, to keep reallocations rare: from 256 slots, 300 instances give 512
            // and 1000 give 1000. Nothing is copied over because the loop below refills every slot
            // that is drawn.
            packed = new Matrix4x4[Math.Max(count, packed.Length * 2)];
        }
        ReadOnlySpan<Matrix4x4> transforms = group.Transforms;
        ReadOnlySpan<Color> colors = group.Colors;
        for (int i = 0; i < count; i++)
        {
            packed[i] = Pack(transforms[i], colors[i]);
        }
        float unlit = group.Material.Unlit ? 1f : 0f;
        // The uniform keeps its value between draws, so it is set for each group, lit or not.
        RL.SetShaderValue(gpu.Shader, gpu.UnlitLocation, unlit, ShaderUniformDataType.Float);
        Raylib_cs.Mesh mesh = gpu.MeshFor(group.Mesh);
        Raylib_cs.Material material = gpu.MaterialFor(group.Material);
        // Pinned so the garbage collector cannot move the array while raylib reads it through the
        // pointer.
        fixed (Matrix4x4* data = packed)
        {
            RL.DrawMeshInstanced(mesh, material, data, count);
        }
        DrawCalls++;
    }

    private void DrawLines(RenderFrame frame)
    {
        if (frame.Lines.Count == 0)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Allocated once outside the loops, since stack memory is only given back when the method
        // returns.
        Span<Vector3> corners = stackalloc Vector3[4];
        Rlgl.Begin(DrawMode.Quads);
        foreach (LineDraw line in frame.Lines)
        {
            Rlgl.Color4ub(line.Color.R, line.Color.G, line.Color.B, line.Color.A);
            // Joins neighbouring points, so 4 points give 3 segments and a strip of 0 or 1 points
            // gives none.
            for (int i = 0; i + 1 < line.Count; i++)
            {
                Vector3 a = frame.LinePoints[line.First + i];
                Vector3 b = frame.LinePoints[line.First + i + 1];
                if (!LineBand.Segment(a, b, line.Width, frame.Eye, corners))
                {
                    continue;
                }
                foreach (Vector3 corner in corners)
                {
                    Rlgl.Vertex3f(corner.X, corner.Y, corner.Z);
                }
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    private void DrawSprites(RenderFrame frame)
    {
        if (frame.Sprites.Count == 0)
        {
            return;
        }
        Matrix4x4.Invert(frame.View, out Matrix4x4 cameraWorld);
        Vector3 cameraRight = Vector3.Normalize(new Vector3(cameraWorld.M11, cameraWorld.M12, cameraWorld.M13));
        Vector3 cameraUp = Vector3.Normalize(new Vector3(cameraWorld.M21, cameraWorld.M22, cameraWorld.M23));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (SpriteDraw sprite in frame.Sprites)
        {
            // A sprite without a texture is skipped and not counted.
            if (gpu.TextureFor(sprite.Sprite) is not Texture2D texture)
            {
                continue;
            }
            Matrix4x4 m = sprite.World;
            Vector3 center = m.Translation;
            Vector3 right, up;
            if (sprite.FaceCamera)
            {
                // The lengths of the axis rows are the sprite's scale, so a camera-facing sprite
                // keeps its size but loses its rotation. With a width of 2 and a scale of 3 it
                // reaches 3 units to each side.
                float scaleX = new Vector3(m.M11, m.M12, m.M13).Length();
                float scaleY = new Vector3(m.M21, m.M22, m.M23).Length();
                right = cameraRight * (sprite.Size.X * 0.5f * scaleX);
                up = cameraUp * (sprite.Size.Y * 0.5f * scaleY);
            }
            else
            {
                // These rows are not normalized: they carry both rotation and scale.
                right = new Vector3(m.M11, m.M12, m.M13) * (sprite.Size.X * 0.5f);
                up = new Vector3(m.M21, m.M22, m.M23) * (sprite.Size.Y * 0.5f);
            }
            Rlgl.SetTexture(texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(sprite.Color.R, sprite.Color.G, sprite.Color.B, sprite.Color.A);
            // Corners run top left, bottom left, bottom right, top right, with texture v growing
            // downwards.
            Vertex(center - right + up, 0f, 0f);
            Vertex(center - right - up, 0f, 1f);
            Vertex(center + right - up, 1f, 1f);
            Vertex(center + right + up, 1f, 0f);
            Rlgl.End();
            Rlgl.SetTexture(0);
            DrawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawParticles(RenderFrame frame)
    {
        if (frame.Particles.Count == 0)
        {
            return;
        }
        Matrix4x4.Invert(frame.View, out Matrix4x4 cameraWorld);
        // Halved so that a particle's size is its full edge: size 2 reaches 1 unit each way from
        // the centre.
        Vector3 right = Vector3.Normalize(new Vector3(cameraWorld.M11, cameraWorld.M12, cameraWorld.M13)) * 0.5f;
        Vector3 up = Vector3.Normalize(new Vector3(cameraWorld.M21, cameraWorld.M22, cameraWorld.M23)) * 0.5f;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Particles are see-through at their edges: they test depth but do not hide each other.
        Rlgl.DisableDepthMask();
        foreach (ParticleBatch batch in frame.Particles)
        {
            ReadOnlySpan<Vector3> positions = batch.Positions;
            ReadOnlySpan<float> sizes = batch.Sizes;
            ReadOnlySpan<Color> colors = batch.Colors;
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < batch.Count; i++)
            {
                Vector3 r = right * sizes[i];
                Vector3 u = up * sizes[i];
                Vector3 c = positions[i];
                Rlgl.Color4ub(colors[i].R, colors[i].G, colors[i].B, colors[i].A);
                Vertex(c - r + u, 0f, 0f);
                Vertex(c - r - u, 0f, 1f);
                Vertex(c + r - u, 1f, 1f);
                Vertex(c + r + u, 1f, 0f);
            }
            Rlgl.End();
            // Drawn while depth writes are still off; left waiting, the quads would be drawn with
            // the mask switched on again.
            Rlgl.DrawRenderBatchActive();
            DrawCalls++;
        }
        // Has to be restored, because OpenGL's depth clear obeys the mask too and the next frame's
        // clear would have no effect.
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        // Goes before the position, because rlgl stores the current texture coordinate with each
        // vertex as it is added.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public static Raylib_cs.Color ToRaylib(Color c) => new(c.R, c.G, c.B, c.A);

    private static Vector3 ToVector(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);
}

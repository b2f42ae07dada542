using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Battlegrid.Engine.Raylib;

/// <summary>
/// Pictures of each model kind from every direction of <see cref="ImpostorViews"/>, rendered once
/// (the first frame a kind is drawn far away) into square cells of large render textures, and the
/// batched drawing of far models as camera-facing squares cut from them: one draw per atlas. The
/// pictures are lit by the light of the frame that took them; transparent texels are discarded,
/// so the squares write depth like meshes and need no sorting.
/// </summary>
internal sealed unsafe class ImpostorAtlas : IDisposable
{
    public const int CellSize = 64;
    public const int AtlasSize = 2048;
    private const int CellsPerRow = AtlasSize / CellSize;
    private const int CellsPerAtlas = CellsPerRow * CellsPerRow;

    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Texels blended with the transparent background come out darker: the colour is divided by
    // the coverage again, and the edge is cut at half coverage.
    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            if (texel.a < 0.5) discard;
            finalColor = vec4(texel.rgb / texel.a, 1.0) * fragColor;
        }
        """;

    private readonly List<RenderTexture2D> atlases = new();
    private readonly List<Baked> placed = new();
    private readonly Dictionary<ModelKind, int> placeOf = new(ReferenceEqualityComparer.Instance);
    private Shader shader;
    private int nextCell = CellsPerAtlas;

    public int AtlasCount => atlases.Count;

    public int KindCount => placed.Count;

    /// <summary>The first cell of a kind in its atlas, given the next free cell: a kind's cells never straddle two atlases.</summary>
    public static (bool NewAtlas, int FirstCell) Place(int nextFreeCell)
    {
        int views = ImpostorViews.Count;
        return nextFreeCell + views > CellsPerAtlas ? (true, 0) : (false, nextFreeCell);
    }

    /// <summary>Texture coordinates of a cell (left, bottom, right, top) in GL's convention, where the first row of a render texture is the bottom of its picture.</summary>
    public static (float U0, float V0, float U1, float V1) CellCoordinates(int cell)
    {
        float size = (float)CellSize / AtlasSize;
        float u = (cell % CellsPerRow) * size;
        float v = (cell / CellsPerRow) * size;
        return (u, v, u + size, v + size);
    }

    /// <summary>
    /// Renders the pictures of every kind in the frame that has none yet, and again for kinds lit
    /// for another light or a camera that has since gone round the field. Called before anything
    /// of the frame is drawn.
    /// </summary>
    public void Prepare(RenderFrame frame, SceneDrawer drawer)
    {
        IReadOnlyList<ImpostorDraw> impostors = frame.Impostors;
        if (impostors.Count == 0 || frame.Camera is null)
        {
            return;
        }
        float azimuth = ImpostorViews.CameraAzimuth(frame.Camera.Transform.Forward);
        ModelKind? last = null;
        for (int i = 0; i < impostors.Count; i++)
        {
            ModelKind kind = impostors[i].Kind;
            if (ReferenceEquals(kind, last))
            {
                continue;
            }
            last = kind;
            if (!placeOf.TryGetValue(kind, out int index))
            {
                Bake(Place(kind), kind, frame.Light, azimuth, drawer);
            }
            else if (placed[index].Light != frame.Light || ImpostorViews.NeedsRelight(placed[index].Azimuth, azimuth))
            {
                Bake(index, kind, frame.Light, azimuth, drawer);
            }
        }
    }

    public void Draw(RenderFrame frame, Vector3 cameraRight, Vector3 cameraUp, ref int drawCalls)
    {
        IReadOnlyList<ImpostorDraw> impostors = frame.Impostors;
        if (impostors.Count == 0 || atlases.Count == 0)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        RL.BeginShaderMode(shader);
        for (int a = 0; a < atlases.Count; a++)
        {
            Rlgl.SetTexture(atlases[a].Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 255);
            int drawn = 0;
            for (int i = 0; i < impostors.Count; i++)
            {
                ImpostorDraw draw = impostors[i];
                if (!placeOf.TryGetValue(draw.Kind, out int index) || placed[index].Atlas != a)
                {
                    continue;
                }
                (float u0, float v0, float u1, float v1) = CellCoordinates(placed[index].FirstCell + draw.View);
                Vector3 r = cameraRight * draw.HalfSize;
                Vector3 u = cameraUp * draw.HalfSize;
                Vector3 c = draw.Center;
                Vertex(c - r + u, u0, v1);
                Vertex(c - r - u, u0, v0);
                Vertex(c + r - u, u1, v0);
                Vertex(c + r + u, u1, v1);
                drawn++;
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            if (drawn > 0)
            {
                drawCalls++;
            }
        }
        Rlgl.SetTexture(0);
        RL.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>Cells for a new kind, in a new atlas when the last one is full.</summary>
    private int Place(ModelKind kind)
    {
        if (shader.Id == 0)
        {
            shader = RL.LoadShaderFromMemory(VertexShader, FragmentShader);
        }
        (bool newAtlas, int first) = Place(nextCell);
        if (newAtlas)
        {
            RenderTexture2D made = RL.LoadRenderTexture(AtlasSize, AtlasSize);
            RL.BeginTextureMode(made);
            RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            RL.EndTextureMode();
            atlases.Add(made);
        }
        placeOf[kind] = placed.Count;
        placed.Add(new Baked(atlases.Count - 1, first, float.NaN, default));
        nextCell = first + ImpostorViews.Count;
        return placed.Count - 1;
    }

    private void Bake(int index, ModelKind kind, LightSettings light, float azimuth, SceneDrawer drawer)
    {
        (int atlas, int first, _, _) = placed[index];
        placed[index] = new Baked(atlas, first, azimuth, light);
        RenderTexture2D target = atlases[atlas];
        RL.BeginTextureMode(target);
        Rlgl.SetCullFace(0);
        float radius = MathF.Max(kind.Radius, 1e-3f);
        Matrix4x4 projection = Matrix4x4.CreateOrthographicLeftHanded(radius * 2f, radius * 2f, radius, radius * 5f);
        for (int view = 0; view < ImpostorViews.Count; view++)
        {
            int cell = first + view;
            int x = (cell % CellsPerRow) * CellSize, y = (cell / CellsPerRow) * CellSize;
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(x, y, CellSize, CellSize);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, CellSize, CellSize);
            RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            Rlgl.DisableScissorTest();
            drawer.SetLight(light with { Direction = ImpostorViews.LightForView(light.Direction, azimuth, view) });
            Vector3 eye = kind.Center + ImpostorViews.DirectionOf(view) * (radius * 3f);
            Vector3 up = MathF.Abs(ImpostorViews.DirectionOf(view).Y) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
            Matrix4x4 viewMatrix = Matrix4x4.CreateLookAtLeftHanded(eye, kind.Center, up);
            Rlgl.SetMatrixProjection(SceneDrawer.ToRaylib(projection));
            Rlgl.SetMatrixModelView(SceneDrawer.ToRaylib(viewMatrix));
            foreach (ModelPiece piece in kind.Pieces)
            {
                drawer.DrawInstance(piece.Mesh, piece.Material, piece.Pose, piece.Color);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        RL.EndTextureMode();
        Texture2D texture = target.Texture;
        RL.GenTextureMipmaps(ref texture);
        RL.SetTextureFilter(texture, TextureFilter.Trilinear);
    }

    /// <summary>Where a kind's cells are, and the camera azimuth and light they were last rendered for.</summary>
    private readonly record struct Baked(int Atlas, int FirstCell, float Azimuth, LightSettings Light);

    public void Dispose()
    {
        foreach (RenderTexture2D atlas in atlases)
        {
            RL.UnloadRenderTexture(atlas);
        }
        atlases.Clear();
        if (shader.Id != 0)
        {
            RL.UnloadShader(shader);
        }
    }
}

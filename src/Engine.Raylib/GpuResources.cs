/*
 * Turns engine meshes, materials and sprites into raylib objects on first request and answers
 * later requests from dictionaries. The constructor compiles the one shader and looks up its
 * inputs; MaterialFor puts that shader into every material it makes and asks TextureFor for the
 * picture, so materials only borrow both. Failed texture files are remembered as well, which keeps
 * a missing picture from being read from disk on each draw. Dispose frees every mesh, map array,
 * texture and the shader once, and has to run while the GL context still exists.
 */
using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Battlegrid.Engine.Raylib;

/// <summary>
/// The GPU copies of the engine's meshes, materials and sprites, made the first time each is drawn
/// and kept until the window closes. Must only be used while the window is open.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    /// <summary>
    /// Keyed by object identity: two meshes with equal contents get separate uploads, and a mesh
    /// changed after its first draw keeps showing the uploaded data.
    /// </summary>
    private readonly Dictionary<Mesh, RlMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Engine.Material, RlMaterial> materials = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);
    /// <summary>
    /// File paths that failed to load, so that TextureFor tries and logs each of them once.
    /// </summary>
    private readonly HashSet<string> failedTextures = new(StringComparer.Ordinal);
    private readonly EngineLog log;

    public GpuResources(EngineLog log)
    {
        this.log = log;
        Shader = Raylib_cs.Raylib.LoadShaderFromMemory(Shaders.Vertex, Shaders.Fragment);
        // When compiling fails raylib can hand back its built-in default shader instead of id 0,
        // so both ids count as failure. Going on with the default would draw without the inputs
        // looked up below.
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The mesh shader did not compile; see the GL messages above");
        }
        Shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib_cs.Raylib.GetShaderLocation(Shader, "mvp");
        // Raylib's instanced draw feeds the per-instance matrices to the attribute at the model-matrix slot.
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib_cs.Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        Shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = Raylib_cs.Raylib.GetShaderLocation(Shader, "colDiffuse");
        // The shader does its own model transform per instance; these stay unused.
        Shader.Locs[(int)ShaderLocationIndex.MatrixView] = -1;
        Shader.Locs[(int)ShaderLocationIndex.MatrixProjection] = -1;
        Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = -1;
        // The names must match the uniforms in the shader source. A name that is not found gives
        // -1, and GL silently ignores values set there.
        LightDirectionLocation = Raylib_cs.Raylib.GetShaderLocation(Shader, "lightDirection");
        LightColorLocation = Raylib_cs.Raylib.GetShaderLocation(Shader, "lightColor");
        AmbientLocation = Raylib_cs.Raylib.GetShaderLocation(Shader, "ambientColor");
        UnlitLocation = Raylib_cs.Raylib.GetShaderLocation(Shader, "unlit");
    }

    public Shader Shader { get; }

    public int LightDirectionLocation { get; }

    public int LightColorLocation { get; }

    public int AmbientLocation { get; }

    public int UnlitLocation { get; }

    public RlMesh MeshFor(Mesh mesh)
    {
        if (meshes.TryGetValue(mesh, out RlMesh uploaded))
        {
            return uploaded;
        }
        // No index array is allocated, so raylib draws the vertices in stored order, three to a
        // triangle.
        var gpu = new RlMesh(mesh.VertexCount, mesh.TriangleCount);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        Span<Vector3> positions = gpu.VerticesAs<Vector3>();
        Span<Vector3> normals = gpu.NormalsAs<Vector3>();
        Span<Vector2> texCoords = gpu.TexCoordsAs<Vector2>();
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            positions[i] = mesh.Positions[i];
            normals[i] = mesh.Normals[i];
            texCoords[i] = mesh.TexCoords[i];
        }
        // False uploads the buffers as static, for data that is not updated afterwards. The arrays
        // filled above stay with the raylib mesh until UnloadMesh releases them.
        Raylib_cs.Raylib.UploadMesh(ref gpu, false);
        meshes[mesh] = gpu;
        return gpu;
    }

    public RlMaterial MaterialFor(Engine.Material material)
    {
        if (materials.TryGetValue(material, out RlMaterial made))
        {
            return made;
        }
        RlMaterial gpu = Raylib_cs.Raylib.LoadMaterialDefault();
        gpu.Shader = Shader;
        // The map colour is multiplied into the result through colDiffuse, so white leaves the
        // other colours unchanged.
        gpu.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
        // With no sprite, or one whose file failed to load, the material keeps raylib's default
        // white texture and is still drawn, untextured.
        if (material.Texture is Sprite sprite && TextureFor(sprite) is Texture2D texture)
        {
            gpu.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        }
        materials[material] = gpu;
        return gpu;
    }

    /// <summary>The texture of a sprite, or null (logged once) when its file cannot be loaded.</summary>
    public Texture2D? TextureFor(Sprite sprite)
    {
        // The cache key is the file path, compared by exact case, so different Sprite objects for
        // one file share a texture.
        if (textures.TryGetValue(sprite.FilePath, out Texture2D texture))
        {
            return texture;
        }
        if (failedTextures.Contains(sprite.FilePath))
        {
            return null;
        }
        texture = Raylib_cs.Raylib.LoadTexture(sprite.FilePath);
        if (texture.Id == 0)
        {
            failedTextures.Add(sprite.FilePath);
            log.Error($"Sprite '{sprite.Path}' could not be loaded as a texture from {sprite.FilePath}");
            return null;
        }
        // Trilinear filtering needs the mipmaps to exist first. The call also updates the mipmap
        // count in the struct, so the texture is stored only after it.
        Raylib_cs.Raylib.GenTextureMipmaps(ref texture);
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        textures[sprite.FilePath] = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (RlMesh mesh in meshes.Values)
        {
            Raylib_cs.Raylib.UnloadMesh(mesh);
        }
        foreach (RlMaterial material in materials.Values)
        {
            // The shader and textures are shared and unloaded on their own; only the map array goes here.
            Raylib_cs.Raylib.MemFree(material.Maps);
        }
        foreach (Texture2D texture in textures.Values)
        {
            Raylib_cs.Raylib.UnloadTexture(texture);
        }
        Raylib_cs.Raylib.UnloadShader(Shader);
        meshes.Clear();
        materials.Clear();
        textures.Clear();
    }
}

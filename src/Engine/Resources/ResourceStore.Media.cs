namespace Battlegrid.Engine;

public sealed partial class ResourceStore
{
    private static readonly string[] SpriteExtensions = [".png"];
    private static readonly string[] AudioExtensions = [".wav", ".ogg"];
    private static readonly string[] MeshExtensions = [".obj"];

    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> audioClips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Mesh> meshes = new(StringComparer.Ordinal);

    /// <summary>Loads a PNG image; null with an error naming the file when it is missing or not a PNG.</summary>
    public Sprite? LoadSprite(string resourcePath) =>
        LoadMedia(sprites, resourcePath, SpriteExtensions, "Sprite", (path, file) => (Sprite.FromPngFile(path, file, out string? problem), problem));

    /// <summary>Loads a WAV or OGG Vorbis sound; null with an error naming the file when it is missing or neither.</summary>
    public AudioClip? LoadAudioClip(string resourcePath) =>
        LoadMedia(audioClips, resourcePath, AudioExtensions, "Sound", (path, file) => (AudioClip.FromFile(path, file, out string? problem), problem));

    /// <summary>Loads a model mesh from a Wavefront OBJ file; null with an error naming the file and line when it cannot be read.</summary>
    public Mesh? LoadMesh(string resourcePath) =>
        LoadMedia(meshes, resourcePath, MeshExtensions, "Model", (path, file) =>
        {
            try
            {
                return (Mesh.FromObj(path, File.ReadAllText(file)), null);
            }
            catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException)
            {
                return (null, ex.Message);
            }
        });

    /// <summary>Forgets loaded sprites, sounds and models, so the next load reads their files again.</summary>
    public void ClearMediaCache()
    {
        sprites.Clear();
        audioClips.Clear();
        meshes.Clear();
    }

    private T? LoadMedia<T>(Dictionary<string, T> cache, string resourcePath, string[] extensions, string what, Func<string, string, (T? Value, string? Problem)> read) where T : class
    {
        if (cache.TryGetValue(resourcePath, out T? cached))
        {
            return cached;
        }
        string? file = Locate(resourcePath, extensions);
        if (file is null)
        {
            log.Error($"{what} '{resourcePath}' was not found (looked for {Describe(resourcePath, extensions)})");
            return null;
        }
        (T? value, string? problem) = read(resourcePath, file);
        if (value is null)
        {
            log.Error($"{what} '{resourcePath}' could not be read from {file}: {problem}");
            return null;
        }
        cache[resourcePath] = value;
        return value;
    }
}

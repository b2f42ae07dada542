using System.Text;

namespace Battlegrid.Engine;

/// <summary>
/// Resources by path ("Database/Infantry/0/Prefab/Rifleman") under one root folder. A path names a
/// file relative to the root, with or without its extension. A path that would leave the root is
/// refused. Failed loads log an error naming the file and return null; loaded resources are cached.
/// </summary>
public sealed partial class ResourceStore
{
    private static readonly string[] TextExtensions = [".xml", ".txt", ".json"];
    private readonly Dictionary<string, TextDocument> texts = new(StringComparer.Ordinal);
    private readonly EngineLog log;

    public ResourceStore(string root, EngineLog log)
    {
        Root = Path.GetFullPath(root);
        this.log = log;
        // Templates may name pictures, sounds and models by path, like any other resource.
        AddResourceKind(LoadSprite);
        AddResourceKind(LoadAudioClip);
        AddResourceKind(LoadMesh);
        AddResourceKind(LoadAnimatorController);
    }

    public string Root { get; }

    public EngineLog Log => log;

    /// <summary>The file a resource path names, trying the given extensions when the path has none; null if none exists or the path leaves the root.</summary>
    public string? Locate(string resourcePath, IReadOnlyList<string> extensions)
    {
        string? baseFile = ToFile(resourcePath);
        if (baseFile is null)
        {
            return null;
        }
        if (File.Exists(baseFile) && extensions.Contains(Path.GetExtension(baseFile), StringComparer.OrdinalIgnoreCase))
        {
            return baseFile;
        }
        foreach (string extension in extensions)
        {
            string candidate = baseFile + extension;
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>The full file name for a resource path, or null when the path is empty, rooted or leaves the root.</summary>
    public string? ToFile(string resourcePath)
    {
        if (string.IsNullOrWhiteSpace(resourcePath) || resourcePath.Contains('\0') || Path.IsPathRooted(resourcePath) || resourcePath.Contains('\\'))
        {
            return null;
        }
        string full = Path.GetFullPath(Path.Combine(Root, resourcePath));
        string rootWithSeparator = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSeparator, StringComparison.Ordinal) ? full : null;
    }

    public TextDocument? LoadText(string resourcePath)
    {
        if (texts.TryGetValue(resourcePath, out TextDocument? cached))
        {
            return cached;
        }
        string? file = Locate(resourcePath, TextExtensions);
        if (file is null)
        {
            log.Error($"Resource '{resourcePath}' was not found (looked for {Describe(resourcePath, TextExtensions)})");
            return null;
        }
        try
        {
            string text = File.ReadAllText(file, new UTF8Encoding(false, throwOnInvalidBytes: true));
            var document = new TextDocument(resourcePath, file, text);
            texts[resourcePath] = document;
            return document;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            log.Error($"Resource '{resourcePath}' could not be read from {file}: {ex.Message}");
            return null;
        }
    }

    /// <summary>Loads a resource into the cache ahead of its use.</summary>
    public void Preload(string resourcePath)
    {
        LoadText(resourcePath);
    }

    /// <summary>Forgets every loaded resource, so the next load reads the files again.</summary>
    public void ClearCache()
    {
        texts.Clear();
        ClearTemplates();
    }

    private string Describe(string resourcePath, IEnumerable<string> extensions)
    {
        string? file = ToFile(resourcePath);
        if (file is null)
        {
            return "a path inside " + Root + "; this one leaves it or is not a resource path";
        }
        return string.Join(", ", extensions.Select(e => file.EndsWith(e, StringComparison.OrdinalIgnoreCase) ? file : file + e));
    }
}

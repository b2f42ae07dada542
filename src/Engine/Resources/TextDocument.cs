namespace Battlegrid.Engine;

/// <summary>A text resource (XML catalogue, settings, instructions), read whole.</summary>
public sealed class TextDocument
{
    public TextDocument(string path, string filePath, string text)
    {
        Path = path;
        FilePath = filePath;
        Text = text;
    }

    /// <summary>The resource path it was loaded by.</summary>
    public string Path { get; }

    /// <summary>The file on disk it came from.</summary>
    public string FilePath { get; }

    public string Text { get; }

    public override string ToString() => Path;
}

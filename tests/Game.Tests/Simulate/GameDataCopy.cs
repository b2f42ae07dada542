namespace Battlegrid.Game.Tests.Simulate;

/// <summary>A scratch copy of the game's data folder for "simulate --resources", removed at the end.</summary>
internal sealed class GameDataCopy : IDisposable
{
    private static readonly string GameData = Path.Combine(AppContext.BaseDirectory, "data");

    public GameDataCopy(string kind)
    {
        Root = Path.Combine(Path.GetTempPath(), "battlegrid-tests", kind + "-" + Guid.NewGuid().ToString("N"));
        foreach (string file in Directory.EnumerateFiles(GameData, "*", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(Root, Path.GetRelativePath(GameData, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }

    public string Root { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

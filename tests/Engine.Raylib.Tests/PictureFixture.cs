namespace Battlegrid.Engine.Raylib.Tests;

/// <summary>
/// Runs the probe's picture scene once for all picture tests: asks for a screenshot the way the
/// end-to-end harness does (a "request" file naming the PNG) and reads the picture back.
/// </summary>
public sealed class PictureFixture : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "battlegrid-raylib-tests", Guid.NewGuid().ToString("N"));
    private readonly Lazy<PngImage> picture;

    public PictureFixture()
    {
        picture = new Lazy<PngImage>(Take);
    }

    public string Output { get; private set; } = "";

    public PngImage Picture => picture.Value;

    public bool RequestRemains => File.Exists(Path.Combine(folder, "request"));

    private PngImage Take()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "request"), "picture.png");
        (int code, string output) = ProbeRun.Run(["--scene", "picture", "--screenshots", folder, "--frames", "600"]);
        Output = output;
        string file = Path.Combine(folder, "picture.png");
        if (code != 0 || !File.Exists(file))
        {
            throw new Xunit.Sdk.XunitException($"the probe exited with {code} and wrote no picture: {output}");
        }
        return PngImage.Read(file);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

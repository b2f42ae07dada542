namespace Battlegrid.Engine.Tests;

/// <summary>A scene whose content is given by the test.</summary>
internal sealed class DelegateScene : SceneDefinition
{
    private readonly Action<SceneBuilder> build;
    private readonly string[] preload;

    public DelegateScene(string name, Action<SceneBuilder> build, params string[] preload)
    {
        Name = name;
        this.build = build;
        this.preload = preload;
    }

    public override string Name { get; }

    public override IEnumerable<string> Preload => preload;

    public int Builds { get; private set; }

    public override void Build(SceneBuilder builder)
    {
        Builds++;
        build(builder);
    }
}

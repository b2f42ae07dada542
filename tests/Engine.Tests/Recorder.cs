/*
 * Turns each engine hook it overrides into a text entry, so that a test can read from the shared
 * journal which hooks ran and in what order. Journal must be set before the first hook arrives,
 * because Note throws without one.
 */
namespace Battlegrid.Engine.Tests;

/// <summary>A component that writes every hook it gets into the journal.</summary>
internal class Recorder : Behaviour
{
    public Journal? Journal { get; set; }

    public string Label { get; set; } = "";

    public int Frames { get; private set; }

    /// <summary>
    /// With Label "A", a frame is written as "A.Frame".
    /// </summary>
    protected void Note(string what) =>
        (Journal ?? throw new InvalidOperationException($"{GetType().Name} on '{Object.Name}' has no journal")).Add($"{Label}.{what}");

    protected override void OnCreated() => Note("Created");

    protected override void OnActivated() => Note("Activated");

    protected override void OnSceneStart() => Note("SceneStart");

    protected override void OnFrame()
    {
        Frames++;
        Note("Frame");
    }

    protected override void OnAfterFrame() => Note("AfterFrame");

    protected override void OnPhysicsStep() => Note("Physics");

    protected override void OnDeactivated() => Note("Deactivated");

    protected override void OnDestroyed() => Note("Destroyed");
}

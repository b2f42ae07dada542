namespace Battlegrid.Engine.Raylib;

/// <summary>
/// Where the last frame's time went, in milliseconds: stepping the engine, collecting the render
/// list, handing the 3D view to GL, drawing the interface and presenting the picture (with a
/// software GL most of the rasterising happens while presenting).
/// </summary>
public readonly record struct FrameTimes(double StepMs, double CollectMs, double SubmitMs, double InterfaceMs, double PresentMs)
{
    /// <summary>The 3D view's cost on the GL side: submitting plus presenting.</summary>
    public double DrawMs => SubmitMs + PresentMs;

    public double TotalMs => StepMs + CollectMs + SubmitMs + InterfaceMs + PresentMs;
}

namespace Battlegrid.Engine;

/// <summary>A component the render world keeps on one of its lists while it is active.</summary>
internal interface IRenderRegistered
{
    int RenderSlot { get; set; }
}

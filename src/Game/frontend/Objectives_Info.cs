using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>One objective of a level: the finish point shown while it is the current one (may be none) and its instruction.</summary>
public sealed class Objectives_Info
{
    public SceneObject? FinishPoint;
    public string Instruction = string.Empty;
}

using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>A reason a level can be lost, shown on the failed panel: its picture and its text.</summary>
public sealed class GameOver
{
    public Sprite? Icon;
    public string Reason = string.Empty;
}

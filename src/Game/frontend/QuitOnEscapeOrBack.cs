using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>On screens without an exit dialogue, Escape (the back key) quits the game.</summary>
public sealed class QuitOnEscapeOrBack : Behaviour
{
    protected override void OnFrame()
    {
        if (Engine.Input.GetKeyDown(Key.Escape))
        {
            Engine.RequestQuit();
        }
    }
}

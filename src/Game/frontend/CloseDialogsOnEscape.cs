using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// On a screen with dialogs: Escape closes the top one (see <see cref="DialogEscape"/>). Not on a
/// phone, where the back key held down in the menu asks whether to quit instead.
/// </summary>
public sealed class CloseDialogsOnEscape : Behaviour
{
    protected override void OnFrame()
    {
        if (Engine.Input.GetKeyDown(Key.Escape) && Engine.Input.Platform != "Android")
        {
            DialogEscape.CloseTop(Engine);
        }
    }
}

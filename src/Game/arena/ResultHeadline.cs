using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>Colours the result headline: gold for a victory, red for a defeat.</summary>
public sealed class ResultHeadline : Behaviour
{
    private UiText? text;

    protected override void OnCreated() => text = GetComponent<UiText>();

    protected override void OnFrame()
    {
        if (text is not null)
        {
            text.Color = text.Text == MatrixGrid.DefeatText ? GameLook.Red : GameLook.Gold;
        }
    }
}

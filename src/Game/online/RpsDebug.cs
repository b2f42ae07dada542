using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>An optional readout of the connection's detailed state on a button.</summary>
public sealed class RpsDebug : Behaviour
{
    public UiButton? ConnectionDebugButton;
    public bool ShowConnectionDebug;

    /// <summary>The readout belongs to online play only.</summary>
    protected override void OnSceneStart() => ConnectionDebugButton?.Object.SetActive(GameManager.Instance.Sandbox);

    public void ToggleConnectionDebug() => ShowConnectionDebug = !ShowConnectionDebug;

    protected override void OnFrame()
    {
        UiText? text = ConnectionDebugButton?.Object.GetComponentInChildren<UiText>();
        if (text is not null)
        {
            text.Text = ShowConnectionDebug ? NetworkSession.Of(Engine).State.ToString() : string.Empty;
        }
    }
}

using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>The stand of a selection screen: slowly turns the model on display and shows its name.</summary>
public sealed class SelectionStand : Behaviour
{
    public BRX_PlayerSelection? Selection;
    public UiText? NameText;
    /// <summary>Degrees per second.</summary>
    public float TurnSpeed = 25f;
    public float Angle;

    protected override void OnFrame()
    {
        Angle = (Angle + TurnSpeed * Engine.Time.Delta) % 360f;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Angle * MathUtil.Deg2Rad);
    }

    protected override void OnAfterFrame()
    {
        if (Selection is null || NameText is null)
        {
            return;
        }
        int c = Selection.current;
        NameText.Text = c >= 0 && c < Selection.Players.Length ? Selection.Players[c].Name : string.Empty;
    }
}

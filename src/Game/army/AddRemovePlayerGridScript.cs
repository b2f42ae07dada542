using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>The add/remove switch beside the picker: in add mode touched cells receive the chosen unit, in remove mode they give it back.</summary>
public sealed class AddRemovePlayerGridScript : Behaviour
{
    public static AddRemovePlayerGridScript? instance;

    public bool AddRemoveCheck = true;
    public UiImage? AddFace;
    public UiImage? RemoveFace;
    public Color AddColor = GameLook.Green;
    public Color RemoveColor = GameLook.Red;
    public Color IdleColor = Color.FromHex("#2A3443");

    static AddRemovePlayerGridScript() => ProcessState.Register(ResetProcessState);

    /// <summary>Forgets the live switch, as a new process would.</summary>
    internal static void ResetProcessState() => instance = null;

    protected override void OnCreated()
    {
        instance = this;
        AddRemoveCheck = true;
        ShowMode();
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public void AddPlayerFunction()
    {
        AddRemoveCheck = true;
        ShowMode();
    }

    public void RemovePlayerFunction()
    {
        AddRemoveCheck = false;
        ShowMode();
    }

    private void ShowMode()
    {
        if (AddFace is not null)
        {
            AddFace.Color = AddRemoveCheck ? AddColor : IdleColor;
        }
        if (RemoveFace is not null)
        {
            RemoveFace.Color = AddRemoveCheck ? IdleColor : RemoveColor;
        }
    }
}

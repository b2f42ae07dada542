using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// Keeps the platform's toasts in one place on a screen with controls along the bottom: while the
/// screen is up they stand <see cref="Lift"/> pixels higher, clear of those controls; the lift goes
/// with the screen.
/// </summary>
public sealed class ToastArea : Behaviour
{
    public float Lift;

    protected override void OnSceneStart() => NativeDialogs.For(Engine).ToastLift = Lift;

    protected override void OnDestroyed()
    {
        NativeDialogs dialogs = NativeDialogs.For(Engine);
        if (dialogs.ToastLift == Lift)
        {
            dialogs.ToastLift = 0f;
        }
    }
}

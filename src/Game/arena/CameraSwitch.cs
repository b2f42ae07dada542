/*
 * Keeps one of two camera rigs active, with its controls and audio listener, starting with Cam1.
 * SwitchCamera flips IsSwitched and applies both rigs' states from it. A stored preference decides
 * at scene start whether the hint object appears.
 */
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// Switches between the battle's two cameras (and their controls and listeners), and shows a
/// one-time hint about them the first time a battle is ever played.
/// </summary>
public sealed class CameraSwitch : Behaviour
{
    public const string HintPreference = "TutShow";
    public const float HintSeconds = 5f;

    public CameraProperties Cam1 = new();
    public CameraProperties Cam2 = new();
    public SceneObject? TutObject;
    public bool IsSwitched;

    protected override void OnSceneStart()
    {
        Show(Cam1, true);
        Show(Cam2, false);
        Listen(Cam1, true);
        Listen(Cam2, false);
        if (Engine.Preferences.GetInt(HintPreference) == 0)
        {
            TutObject?.SetActive(true);
            // The preference is written when the hint is hidden, not here, so a hint that never
            // reaches DeactivateTut shows again next time.
            CallLater(nameof(DeactivateTut), HintSeconds);
        }
    }

    public void DeactivateTut()
    {
        TutObject?.SetActive(false);
        Engine.Preferences.SetInt(HintPreference, 1);
    }

    public void SwitchCamera()
    {
        // The flag flips before the rigs are chosen: from false, the first call makes it true and
        // activates Cam2.
        IsSwitched = !IsSwitched;
        CameraProperties active = IsSwitched ? Cam2 : Cam1;
        CameraProperties other = IsSwitched ? Cam1 : Cam2;
        Show(active, true);
        Show(other, false);
        Listen(active, true);
        Listen(other, false);
    }

    private static void Show(CameraProperties camera, bool active)
    {
        camera.Camera?.SetActive(active);
        camera.CameraControls?.SetActive(active);
    }

    private static void Listen(CameraProperties camera, bool on)
    {
        // A rig without a camera object or listener is skipped.
        AudioListener? listener = camera.Camera?.GetComponent<AudioListener>();
        if (listener is not null)
        {
            listener.Enabled = on;
        }
    }
}

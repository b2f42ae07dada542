using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The observer rigs, the playable characters of a battle: nobody steers a unit, the player
/// chooses how to watch. Each rig is an object with its camera and listener, and a set of
/// on-screen controls in a control group of its own, which the mission controller turns on for
/// the active rig. Order (the player selection's order too): field camera, drone, trench camera.
/// </summary>
public static class ObserverRigs
{
    public const string FieldCameraName = "Field camera";
    public const string DroneName = "Drone";
    public const string TrenchCameraName = "Trench camera";

    /// <summary>Rig cameras win over any plain camera of the battle scene while their rig is shown.</summary>
    public const int CameraPriority = 5;

    private const float PadSize = 180f;
    private const float Margin = 30f;

    /// <summary>The controls stand clear of the banner strip at the bottom of the screen.</summary>
    private const float BottomMargin = 84f;

    /// <summary>The keys of each rig, in the small hint line of its controls and in the battle's help.</summary>
    public const string FieldCameraKeys = "WASD or arrows fly · right-drag looks · wheel zooms · Q/E or Ctrl/Space lower and raise" + PauseKey;
    public const string DroneKeys = "A/D or right-drag orbit · W/S or wheel zoom · Q/E or Ctrl/Space lower and raise" + PauseKey;
    public const string TrenchCameraKeys = "A/D or arrows change unit · W/S or wheel zoom · right-drag swings round" + PauseKey;

    /// <summary>The end of each hint that names the pause key.</summary>
    public const string PauseKey = " · Esc pauses";

    /// <summary>Seconds the key hint stays each time a rig is switched to, before it fades.</summary>
    public const float KeyHintSeconds = 8f;

    /// <summary>
    /// Builds the three rigs, hidden, around the battle centre, with their controls under the
    /// canvas (transparent and inert until a rig is switched to). Element 0 is player 1.
    /// </summary>
    /// <param name="reach">How far from the centre the battle reaches (half the field's length); the cameras keep within a little more.</param>
    /// <param name="canPause">False in an online battle, which cannot be paused: the hints then leave out the pause key.</param>
    public static Player_Attributes[] Build(SceneBuilder builder, UiCanvas canvas, Vector3 battleCentre, float reach = 54f, bool canPause = true)
    {
        UiRect holder = UiBuilder.Box(canvas, "ObserverControls");
        holder.Fill();
        return
        [
            FieldCamera(builder, holder, battleCentre, reach, canPause),
            Drone(builder, holder, battleCentre, reach, canPause),
            TrenchCamera(builder, holder, battleCentre, canPause),
        ];
    }

    private static (SceneObject Rig, UiRect Controls, UiControlGroup Group) Rig(SceneBuilder builder, UiRect holder, string name, string keys, Vector3 position, Vector3 lookAt, bool canPause)
    {
        if (!canPause)
        {
            keys = keys.Replace(PauseKey, string.Empty, StringComparison.Ordinal);
        }
        SceneObject rig = builder.CreateObject(name, position);
        rig.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(lookAt - position), Vector3.UnitY);
        rig.AddComponent<Camera>().Priority = CameraPriority;
        rig.AddComponent<AudioListener>();

        UiRect controls = UiBuilder.Box(holder, name + " controls");
        controls.Fill();
        UiControlGroup group = controls.AddComponent<UiControlGroup>();
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksInput = false;
        // The rig's name sits under the camera button at the top right, clear of the armies and the speed buttons.
        UiPanel tag = GameUi.Panel(controls, "RigName", new Vector2(150, 32), GameLook.Field);
        tag.Rect().Pin(new Vector2(1f, 0f), new Vector2(-24, 146), new Vector2(150, 32));
        tag.RaycastTarget = false;
        UiText label = UiBuilder.Text(tag, "RigNameText", name, GameLook.SmallSize + 2, FontStyle.Bold, UiAlign.Center);
        label.Rect().Fill();
        label.RaycastTarget = false;
        KeyHint(controls, keys);
        rig.SetActive(false);
        return (rig, controls, group);
    }

    private static Player_Attributes FieldCamera(SceneBuilder builder, UiRect holder, Vector3 centre, float reach, bool canPause)
    {
        float limit = reach * 1.3f;
        (SceneObject rig, UiRect controls, UiControlGroup group) = Rig(builder, holder, FieldCameraName, FieldCameraKeys, centre + new Vector3(0, 22, -40), centre, canPause);
        CameraMovement flying = rig.AddComponent<CameraMovement>();
        rig.AddComponent<OpeningView>();
        flying.MoveSpeed = 20f * reach / 54f;
        flying.RotateSpeed = 180f;
        (flying.xMinLimit, flying.xMaxLimit) = (centre.X - limit, centre.X + limit);
        (flying.yMinLimit, flying.yMaxLimit) = (centre.Y + 3f, centre.Y + limit);
        (flying.zMinLimit, flying.zMaxLimit) = (centre.Z - limit, centre.Z + limit);

        // The stick and the look pad are for touch; on a desktop the keys and the mouse fly the camera.
        UiRect touch = UiBuilder.Box(controls, "TouchControls");
        touch.Fill();
        controls.AddComponent<TouchOnly>().Controls = touch.Object;
        UiVirtualStick stick = GameUi.VirtualPad(touch, "MoveStick", new Vector2(0, 1), new Vector2(Margin, -BottomMargin), PadSize, true);
        UiImage knob = UiBuilder.Image(stick, "Knob", Color.White.Fade(0.8f));
        knob.Rect().Size = new Vector2(70, 70);
        knob.CornerRadius = 35;
        knob.RaycastTarget = false;
        stick.Knob = knob.Rect();
        GameUi.VirtualPad(touch, "LookPad", new Vector2(1, 1), new Vector2(-Margin, -BottomMargin), PadSize, false);
        Caption(touch, "MoveCaption", "Fly", new Vector2(0, 1), new Vector2(Margin, -BottomMargin - PadSize - 4));
        Caption(touch, "LookCaption", "Look", new Vector2(1, 1), new Vector2(-Margin, -BottomMargin - PadSize - 4));
        touch.Object.SetActive(false);
        return new Player_Attributes { PlayerObject = rig, PlayerControls = group };
    }

    private static Player_Attributes Drone(SceneBuilder builder, UiRect holder, Vector3 centre, float reach, bool canPause)
    {
        (SceneObject rig, UiRect controls, UiControlGroup group) = Rig(builder, holder, DroneName, DroneKeys, centre + new Vector3(0, 22, -40), centre, canPause);
        ObserverDrone drone = rig.AddComponent<ObserverDrone>();
        rig.AddComponent<OpeningView>();
        drone.Centre = centre;
        drone.Angle = 180f;
        drone.MinRadius = reach * 0.22f;
        drone.MaxRadius = reach * 1.3f;
        drone.Radius = drone.TargetRadius = reach * 0.75f;
        drone.ZoomStep = reach * 0.11f;

        Vector2 size = new(150, GameLook.ButtonHeight);
        DroneButton(controls, "OrbitLeftButton", "Orbit left", new Vector2(-Margin - 166, -BottomMargin - 68), size, drone.OrbitLeft);
        DroneButton(controls, "OrbitRightButton", "Orbit right", new Vector2(-Margin, -BottomMargin - 68), size, drone.OrbitRight);
        DroneButton(controls, "ZoomInButton", "Zoom in", new Vector2(-Margin - 166, -BottomMargin), size, drone.ZoomIn);
        DroneButton(controls, "ZoomOutButton", "Zoom out", new Vector2(-Margin, -BottomMargin), size, drone.ZoomOut);
        return new Player_Attributes { PlayerObject = rig, PlayerControls = group };
    }

    private static Player_Attributes TrenchCamera(SceneBuilder builder, UiRect holder, Vector3 centre, bool canPause)
    {
        (SceneObject rig, UiRect controls, UiControlGroup group) = Rig(builder, holder, TrenchCameraName, TrenchCameraKeys, centre + new Vector3(0, 1.2f, -30), centre, canPause);
        rig.GetComponent<Camera>()!.FieldOfView = 70f;
        ObserverTrenchCam trench = rig.AddComponent<ObserverTrenchCam>();
        trench.TeamTag = "TeamA";

        UiButton next = GameUi.Button(controls, "NextUnitButton", "Next unit", GameLook.Gold, new Vector2(200, GameLook.ButtonHeight), trench.NextUnit);
        next.Rect().Pin(new Vector2(1, 1), new Vector2(-Margin, -BottomMargin), new Vector2(200, GameLook.ButtonHeight));
        UiPanel panel = GameUi.Panel(controls, "FollowedUnit", new Vector2(320, 40), GameLook.Field);
        panel.Rect().Pin(new Vector2(1, 1), new Vector2(-Margin, -BottomMargin - 64), new Vector2(320, 40));
        panel.RaycastTarget = false;
        UiText followed = UiBuilder.Text(panel, "FollowedUnitText", string.Empty, GameLook.SmallSize + 2, FontStyle.Regular, UiAlign.Center);
        followed.Rect().Fill(8, 0, 8, 0);
        followed.RaycastTarget = false;
        trench.TargetLabel = followed;
        return new Player_Attributes { PlayerObject = rig, PlayerControls = group };
    }

    private static void DroneButton(UiRect controls, string name, string label, Vector2 offset, Vector2 size, Action action)
    {
        UiButton button = GameUi.Button(controls, name, label, GameUi.Slate, size, action);
        button.Rect().Pin(new Vector2(1, 1), offset, size);
    }

    /// <summary>The small line naming the rig's keys, just above the speed buttons; it fades a few seconds after the rig is shown.</summary>
    private static void KeyHint(UiRect controls, string keys)
    {
        UiText hint = UiBuilder.Text(controls, "KeyHint", keys, GameLook.SmallSize, FontStyle.Regular, UiAlign.Center);
        hint.Rect().Pin(new Vector2(0.5f, 1f), new Vector2(0, -(BattleScreen.BottomClearance + 64)), new Vector2(900, 22));
        hint.Shadow = true;
        hint.RaycastTarget = false;
        hint.AddComponent<FadingHint>().Seconds = KeyHintSeconds;
    }

    private static void Caption(UiRect controls, string name, string text, Vector2 corner, Vector2 offset)
    {
        UiText caption = UiBuilder.Text(controls, name, text, GameLook.SmallSize, FontStyle.Bold, UiAlign.Center);
        caption.Rect().Pin(corner, offset, new Vector2(PadSize, 20));
        caption.Shadow = true;
        caption.RaycastTarget = false;
    }
}

/*
 * Builds the scene where the player browses three observers and picks one. World sets up the
 * surroundings and returns the stand; the model builders assemble three hidden models from simple
 * shapes as its children, and Entry pairs each with its figures and required level. Build hands
 * these to a BRX_PlayerSelection, whose methods the buttons call, and gives it the bars, texts and
 * panels to update. A SelectionStand component on the stand shares that selection and gets the
 * nameplate's text. The stand has to exist before the models, and the selection before the
 * buttons.
 */
using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// The observer selection: the three ways to watch a battle (field camera, drone, trench camera)
/// shown one at a time on a turning stand, with their bars, the lock of the ones that need a
/// higher land level, browse buttons, Choose and Back. The choice is kept for the next battle and
/// the player goes back to the level list.
/// </summary>
public sealed class ObserverSelectionScene : SceneDefinition
{
    /// <summary>
    /// Used both for the lock and in the text that tells the player about it, so the two stay in
    /// step when the level is changed.
    /// </summary>
    public const int DroneLevel = 3;
    public const int TrenchCameraLevel = 6;

    private static readonly Color Metal = Color.FromHex("#3A4556");
    private static readonly Color Dark = Color.FromHex("#1B2028");
    private static readonly Color Lens = Color.FromHex("#7FC4FF");
    private static readonly Color Sandbag = Color.FromHex("#8A6D4A");

    /// <summary>
    /// The name is the identifier itself, so renaming the member of Scenes renames this scene as
    /// well.
    /// </summary>
    public override string Name => nameof(Scenes.ObserverSelection);

    public override void Build(SceneBuilder builder)
    {
        GameEngine engine = builder.Engine;
        BRX_PlayerSelection selection = builder.Create<BRX_PlayerSelection>("ObserverSelection");
        // Back and Choose both lead to the level list; they differ in what the selection does
        // before leaving.
        selection.PreviousScene = Scenes.LevelSelection;
        selection.NextScene = Scenes.LevelSelection;

        SceneObject stand = World(builder);
        SelectionStand turner = stand.AddComponent<SelectionStand>();
        turner.Selection = selection;
        // The three numbers are speed, handling and acceleration, followed by the land level
        // needed: 1 for the field camera, 3 for the drone and 6 for the trench camera. The models
        // are created while this list is evaluated, already attached to the stand and inactive.
        selection.Players =
        [
            Entry(ObserverRigs.FieldCameraName, "Fly anywhere over the battlefield.", FieldCameraModel(builder, stand.Transform), 70, 85, 40, 1),
            Entry(ObserverRigs.DroneName, $"Reach land level {DroneLevel} to unlock the drone.", DroneModel(builder, stand.Transform), 90, 60, 80, DroneLevel),
            Entry(ObserverRigs.TrenchCameraName, $"Reach land level {TrenchCameraLevel} to unlock the trench camera.", TrenchModel(builder, stand.Transform), 45, 75, 95, TrenchCameraLevel),
        ];

        UiCanvas canvas = GameUi.Canvas(engine, "ObserverSelectionCanvas");
        Selection_Elements ui = selection.Selection_UI;
        UiPanel bar = GameUi.Panel(canvas, "TopBar", Vector2.Zero, GameLook.Panel);
        // Sets the bar's real size, which is why the panel above is created with a size of zero.
        GameUi.TopStrip(bar.Rect(), top: 0, height: 96, sideMargin: 0);
        bar.CornerRadius = 0;
        UiText title = UiBuilder.Text(bar, "Title", "Choose your observer", 44, FontStyle.Bold, UiAlign.Center);
        // The insets are left, top, right and bottom. In a bar 96 high the title takes 6 to 66 and
        // the subtitle 62 to 90, and the 200 at the sides keeps both clear of the Back button,
        // which ends at 180.
        title.Rect().Fill(200, 6, 200, 30);
        UiText subtitle = UiBuilder.Text(bar, "Subtitle", "Your army fights by itself: pick how you watch it", GameLook.BodySize, FontStyle.Regular, UiAlign.Center);
        subtitle.Rect().Fill(200, 62, 200, 6);
        subtitle.Color = GameLook.DimText;
        UiButton back = GameUi.Button(bar, "BackButton", "Back", GameUi.Slate, new Vector2(160, GameLook.ButtonHeight), selection.BackBtn);
        back.Rect().Pin(new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(160, GameLook.ButtonHeight));

        UiPanel nameplate = GameUi.Panel(canvas, "Nameplate", new Vector2(360, 56), GameLook.Field);
        // Shifted left of the middle to leave the right side to the stats panel. In a window 960
        // wide the plate covers 100 to 460 and the stats begin at 500.
        nameplate.Rect().Pin(new Vector2(0.5f, 1f), new Vector2(-200, -118), new Vector2(360, 56));
        UiText name = UiBuilder.Text(nameplate, "NameText", string.Empty, 30, FontStyle.Bold, UiAlign.Center);
        name.Rect().Fill();
        name.Color = GameLook.Gold;
        // The name is written by the stand's component, not through the Selection_UI object that
        // takes the other texts and bars.
        turner.NameText = name;

        UiButton previous = GameUi.Button(canvas, "PrevButton", "<", GameUi.Slate, new Vector2(64, 64), selection.Previous);
        previous.Rect().Pin(new Vector2(0, 0.5f), new Vector2(60, 10), new Vector2(64, 64));
        UiButton next = GameUi.Button(canvas, "NextButton", ">", GameUi.Slate, new Vector2(64, 64), selection.Next);
        // Just left of the stats panel, which is pinned to the right edge, so a narrow window does not hide it.
        next.Rect().Pin(new Vector2(1, 0.5f), new Vector2(-40 - 420 - 24, 10), new Vector2(64, 64));
        // The browse buttons are handed over as scene objects, which can be hidden, whereas
        // PlayBtn below is handed over as a button.
        ui.PrevBtn = previous.Object;
        ui.NextBtn = next.Object;

        UiPanel stats = GameUi.Panel(canvas, "Stats", new Vector2(420, 440));
        stats.Rect().Pin(new Vector2(1, 0), new Vector2(-40, 130), new Vector2(420, 440));
        // The bars are 80 apart and 54 high with their labels, so the third ends at 238. The info
        // text follows from 270 to 330, and the Choose button, pinned to the bottom, takes 356 to
        // 416 of the 440.
        ui.Speed_Bar = StatBar(stats, "Speed", 24);
        ui.Handling_Bar = StatBar(stats, "Handling", 104);
        ui.Acceleration_Bar = StatBar(stats, "Acceleration", 184);
        UiText info = GameUi.Label(stats, "InfoText", string.Empty, GameLook.BodySize, FontStyle.Bold, UiAlign.Top, new Vector2(24, 270), new Vector2(372, 60), GameLook.Gold);
        info.Wrap = true;
        ui.InfoText = info;
        UiButton play = GameUi.Button(stats, "PlayButton", "Choose", GameLook.Green, new Vector2(372, 60), selection.PlayLevel);
        play.Rect().Pin(new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(372, 60));
        ui.PlayBtn = play;

        (ui.LoadingScreen, ui.FillBar) = LoadingPanel(canvas);
    }

    /// <summary>
    /// Packs one observer into the record the selection works with. The last four arguments are
    /// plain integers, so swapping two of them compiles and shows up as wrong bars or a wrong lock.
    /// </summary>
    private static PlayerAttributes Entry(string name, string info, SceneObject model, int speed, int handling, int acceleration, int levelRequired) =>
        new()
        {
            Name = name,
            Info = info,
            PlayerObject = model,
            Speed = speed,
            Handling = handling,
            Acceleration = acceleration,
            LevelRequired = levelRequired,
        };

    /// <summary>
    /// Makes a labelled bar and returns its inner image, whose fill is what the selection changes
    /// to show a value.
    /// </summary>
    private static UiImage StatBar(UiPanel stats, string label, float top)
    {
        GameUi.Label(stats, label + "Label", label, GameLook.BodySize, FontStyle.Bold, UiAlign.Left, new Vector2(24, top), new Vector2(372, 26));
        UiImage track = UiBuilder.Image(stats, label + "Track", GameLook.Field);
        track.Rect().Pin(Vector2.Zero, new Vector2(24, top + 32), new Vector2(372, 22));
        track.CornerRadius = 6;
        track.BorderColor = GameLook.PanelBorder;
        track.BorderWidth = 1;
        UiImage fill = UiBuilder.Image(track, label + "_Bar", GameLook.Gold);
        // Inset by 2 on each side, so the track and its border stay visible around a full bar; the
        // corner radius is one smaller to follow the track's curve.
        fill.Rect().Fill(2, 2, 2, 2);
        fill.CornerRadius = 5;
        // The bar's length comes from the image's horizontal fill, so its rectangle keeps the full
        // width whatever the value.
        fill.Fill = ImageFillMode.Horizontal;
        return fill;
    }

    /// <summary>
    /// Makes the hidden loading panel and returns it with its bar, which runs from 0 to 1.
    /// </summary>
    private static (SceneObject Panel, UiSlider Bar) LoadingPanel(UiCanvas canvas)
    {
        UiImage backdrop = UiBuilder.Image(canvas, "LoadingScreen", new Color(0x0B, 0x0F, 0x15, 230));
        backdrop.Rect().Fill();
        UiPanel panel = GameUi.Panel(backdrop, "Panel", new Vector2(560, 180));
        panel.Rect().Pin(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 180));
        UiText title = UiBuilder.Text(panel, "Title", "Loading", 32f, FontStyle.Bold, UiAlign.Top);
        GameUi.TopStrip(title.Rect(), top: 24, height: 44, sideMargin: 24);
        UiSlider bar = UiBuilder.Slider(panel, "FillBar", 0f, 1f, 0f);
        bar.Rect().Pin(new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(460, 22));
        // A slider serves as the progress bar here: it takes no input and its handle is
        // transparent, so just the filled part is seen.
        bar.Interactable = false;
        bar.HandleColor = Color.Clear;
        backdrop.Object.SetActive(false);
        return (backdrop.Object, bar);
    }

    /// <summary>The sky, the ground, a light, the camera and the stand the models turn on; returns the turning part.</summary>
    private static SceneObject World(SceneBuilder builder)
    {
        SceneObject sun = builder.CreateObject("Sun");
        // The light points along this direction, mostly downwards. Normalizing gives the rotation
        // a unit vector; the proportions of the three numbers are what sets the angle.
        sun.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f)), Vector3.UnitY);
        sun.AddComponent<DirectionalLight>();

        // One unit thick and centred at -0.5, so its top lies at height 0, where the plinth
        // begins.
        Part(builder, "Ground", null, new Vector3(0, -0.5f, 6), new Vector3(40, 1, 30), Color.FromHex("#5E8C3A"));
        Part(builder, "Plinth", null, new Vector3(0, 0.2f, 0), new Vector3(3.2f, 0.4f, 3.2f), Color.FromHex("#7D7F82"), MeshShape.Cylinder);

        SceneObject camera = builder.CreateObject("StandCamera", new Vector3(1.6f, 2.4f, -5.2f));
        // The direction is target minus position, (0, -1.3, 5.2), which looks about 14 degrees
        // down. Position and target share x = 1.6 while the stand is at 0, so the models appear
        // off the middle of the view; changing one x without the other would turn the camera.
        camera.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(1.6f, 1.1f, 0) - new Vector3(1.6f, 2.4f, -5.2f)), Vector3.UnitY);
        camera.AddComponent<Camera>().FieldOfView = 50f;
        camera.AddComponent<AudioListener>();

        // Placed at 0.4, the top of the plinth, so height 0 in a model is where it touches the
        // surface. The plinth is not a child of the stand and stays still while the stand turns.
        return builder.CreateObject("Stand", new Vector3(0, 0.4f, 0));
    }

    /// <summary>
    /// Makes one coloured shape. Position, scale and rotation are relative to the parent, or to the
    /// world when it is null. A part's scale affects that part alone as long as parts hang from the
    /// unscaled model and not from one another.
    /// </summary>
    private static SceneObject Part(SceneBuilder builder, string name, Transform? parent, Vector3 position, Vector3 scale, Color color, MeshShape shape = MeshShape.Box, Quaternion? rotation = null)
    {
        SceneObject part = builder.CreateObject(name, parent);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        // Null stands for no rotation, since Identity is not a constant and cannot be a default
        // argument; a default Quaternion would be all zeros, which is no valid rotation.
        part.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        MeshRenderer mesh = part.AddComponent<MeshRenderer>();
        mesh.Shape = shape;
        mesh.Color = color;
        return part;
    }

    /// <summary>
    /// Builds a rotation from degrees. The pitch is applied first and the yaw then turns the tilted
    /// part about the vertical, so parts in a ring can lean by the same angle towards their own
    /// side.
    /// </summary>
    private static Quaternion Tilt(float yawDegrees, float pitchDegrees) =>
        Quaternion.CreateFromYawPitchRoll(yawDegrees * MathUtil.Deg2Rad, pitchDegrees * MathUtil.Deg2Rad, 0f);

    /// <summary>A camera on a tripod: three splayed legs, a head and a lens pointing ahead.</summary>
    private static SceneObject FieldCameraModel(SceneBuilder builder, Transform stand)
    {
        SceneObject model = builder.CreateObject("FieldCameraModel", stand);
        for (int i = 0; i < 3; i++)
        {
            float yaw = i * 120f;
            Vector3 foot = Vector3.Transform(new Vector3(0, 0, 0.22f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad));
            // Foot is where the middle of the leg goes, 0.22 from the axis. Half the leg, 0.625,
            // tilted by 20 degrees reaches 0.21 sideways and 0.59 up and down, so the top meets
            // the axis under the head and the bottom ends just above the stand, 0.43 out.
            Part(builder, $"Leg{i + 1}", model.Transform, new Vector3(foot.X, 0.6f, foot.Z), new Vector3(0.06f, 1.25f, 0.06f), Dark, MeshShape.Box, Tilt(yaw, -20f));
        }
        Part(builder, "Head", model.Transform, new Vector3(0, 1.35f, 0), new Vector3(0.5f, 0.38f, 0.7f), GameUi.TeamA);
        // A cylinder stands upright by default; the pitch of 90 degrees lays it along z, so its y
        // scale becomes the length of the lens.
        Part(builder, "Lens", model.Transform, new Vector3(0, 1.35f, 0.45f), new Vector3(0.26f, 0.3f, 0.26f), Metal, MeshShape.Cylinder, Tilt(0, 90f));
        Part(builder, "Glass", model.Transform, new Vector3(0, 1.35f, 0.61f), new Vector3(0.2f, 0.04f, 0.2f), Lens, MeshShape.Cylinder, Tilt(0, 90f));
        Part(builder, "Viewfinder", model.Transform, new Vector3(0, 1.6f, -0.15f), new Vector3(0.2f, 0.14f, 0.3f), Dark);
        // Each model is built hidden, so none shows until the selection activates the chosen one.
        model.SetActive(false);
        return model;
    }

    /// <summary>A quadcopter: a body, four arms with rotor discs, a camera ball underneath.</summary>
    private static SceneObject DroneModel(SceneBuilder builder, Transform stand)
    {
        SceneObject model = builder.CreateObject("DroneModel", stand);
        Part(builder, "Body", model.Transform, new Vector3(0, 1.1f, 0), new Vector3(0.55f, 0.22f, 0.55f), GameUi.TeamA);
        for (int i = 0; i < 4; i++)
        {
            // Starting at 45 degrees puts the arms on the diagonals, at 45, 135, 225 and 315,
            // between the front and the sides.
            float yaw = 45f + i * 90f;
            Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
            Vector3 tip = Vector3.Transform(new Vector3(0, 0, 0.75f), turn);
            // The arm is as long as the distance to the tip and centred halfway, so it reaches
            // from the body's middle to the motor.
            Part(builder, $"Arm{i + 1}", model.Transform, new Vector3(tip.X / 2, 1.12f, tip.Z / 2), new Vector3(0.08f, 0.06f, 0.75f), Dark, MeshShape.Box, turn);
            Part(builder, $"Motor{i + 1}", model.Transform, new Vector3(tip.X, 1.18f, tip.Z), new Vector3(0.12f, 0.12f, 0.12f), Metal, MeshShape.Cylinder);
            // Neighbouring tips are about 1.06 apart and a disc is 0.55 wide, so the rotors do not
            // overlap.
            Part(builder, $"Rotor{i + 1}", model.Transform, new Vector3(tip.X, 1.26f, tip.Z), new Vector3(0.55f, 0.02f, 0.55f), Color.White.Fade(0.6f), MeshShape.Cylinder);
        }
        // Reaches up to 1.03, slightly into the body, whose underside is at 0.99, so no gap shows.
        // Its lowest point is 0.83, which leaves the drone hovering above the stand.
        Part(builder, "CameraBall", model.Transform, new Vector3(0, 0.93f, 0.12f), new Vector3(0.2f, 0.2f, 0.2f), Dark, MeshShape.Sphere);
        Part(builder, "Glass", model.Transform, new Vector3(0, 0.93f, 0.22f), new Vector3(0.08f, 0.08f, 0.04f), Lens, MeshShape.Sphere);
        Part(builder, "SkidLeft", model.Transform, new Vector3(-0.2f, 0.86f, 0), new Vector3(0.04f, 0.04f, 0.6f), Dark);
        Part(builder, "SkidRight", model.Transform, new Vector3(0.2f, 0.86f, 0), new Vector3(0.04f, 0.04f, 0.6f), Dark);
        model.SetActive(false);
        return model;
    }

    /// <summary>A periscope camera in a trench: a ring of sandbags, a tube rising from it and a head with its lens.</summary>
    private static SceneObject TrenchModel(SceneBuilder builder, Transform stand)
    {
        SceneObject model = builder.CreateObject("TrenchCameraModel", stand);
        for (int i = 0; i < 6; i++)
        {
            float yaw = i * 60f;
            Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
            Vector3 at = Vector3.Transform(new Vector3(0, 0, 0.62f), turn);
            // The bags are 0.62 long and sit 0.62 from the centre at steps of 60 degrees, where
            // neighbouring centres are also 0.62 apart, so the ring closes. Another count or
            // radius needs another length.
            Part(builder, $"Sandbag{i + 1}", model.Transform, new Vector3(at.X, 0.14f, at.Z), new Vector3(0.62f, 0.26f, 0.3f), Sandbag, MeshShape.Box, turn);
        }
        // The tube ends at 1.0, inside the head, which starts at 0.93, so the two join without a
        // gap.
        Part(builder, "Tube", model.Transform, new Vector3(0, 0.55f, 0), new Vector3(0.16f, 0.9f, 0.16f), Metal, MeshShape.Cylinder);
        Part(builder, "Head", model.Transform, new Vector3(0, 1.05f, 0.08f), new Vector3(0.28f, 0.24f, 0.42f), GameUi.TeamA);
        Part(builder, "Glass", model.Transform, new Vector3(0, 1.05f, 0.3f), new Vector3(0.18f, 0.14f, 0.03f), Lens);
        // Lies just above the head and reaches to 0.39 in front, past the glass at about 0.31, so
        // it overhangs the lens.
        Part(builder, "Hood", model.Transform, new Vector3(0, 1.2f, 0.14f), new Vector3(0.32f, 0.05f, 0.5f), Dark);
        model.SetActive(false);
        return model;
    }
}

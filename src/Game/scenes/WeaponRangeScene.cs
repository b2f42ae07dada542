/*
 * Builds a firing range in which two teams' guns shoot at each other's dummies. Build lays the
 * ground, sea, light and cameras first, then the object pool and weapon system, then seven dummies
 * and three guns per side, mirrored across z = 0, and last a wreck and a sinking ship off to the
 * sides. Team tags tie it together: each gun targets the other team's tag and ignores its own, so
 * the tags given to dummies and guns must match. Missing unit templates are replaced by bare
 * objects, so the range can still be built without them.
 */
using System.Numerics;
using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>
/// A weapons range: two lines of target dummies under fire from guns, cannons and missile
/// launchers of the other side, through the object pool; a wreck whose debris settles, and a ship
/// that rolls over and sinks. Opened with --scene WeaponRange, in the window or headless.
/// </summary>
public sealed class WeaponRangeScene : SceneDefinition
{
    public const string SceneName = "WeaponRange";

    /// <summary>
    /// The position in this array is the kind passed to PlaceGun. Entries are laid out along x by
    /// index and kind 0 gets the wider spread, so the machine gun has to stay first.
    /// </summary>
    private static readonly (string Name, string Projectile, float FireRate, int Magazine, float Reload, bool Seeker, string Sound)[] Guns =
    [
        ("Machine gun", "Weapons/Bullet", 0.12f, 20, 1.5f, false, "Weapons/Sounds/Gunshot"),
        ("Cannon", "Weapons/TankShell", 1.4f, 4, 2.5f, false, "Weapons/Sounds/Cannon"),
        ("Missile launcher", "Weapons/Missile", 1.8f, 2, 3f, true, "Weapons/Sounds/MissileLaunch"),
    ];

    public override string Name => SceneName;

    public override void Build(SceneBuilder builder)
    {
        GameEngine engine = builder.Engine;
        BuildWorld(builder);
        builder.CreateObject("ObjectPool").AddComponent<ObjectPoolManager>();
        builder.CreateObject("WeaponSystem").AddComponent<WeaponSystemManager>();
        // May be null; PlaceDummy then builds a bare target with only a collider and health.
        Template? dummy = engine.Resources.LoadTemplate("Database/Infantry/0/Prefab/Rifleman");
        for (int i = 0; i < 7; i++)
        {
            // Seven dummies stand 6 apart from x = -18 to 18, centred on the lane. Both teams
            // share the same x, so each dummy has an opposite number 36 away.
            float x = -18f + i * 6f;
            PlaceDummy(builder, dummy, "TeamA", new Vector3(x, 0, -18), i);
            PlaceDummy(builder, dummy, "TeamB", new Vector3(x, 0, 18), i);
        }
        for (int i = 0; i < Guns.Length; i++)
        {
            // The guns stand at x = -10, 0 and 10, each 8 behind its own team's dummies. Three
            // entries keep the row centred; a fourth would stand at x = 20.
            float x = -10f + i * 10f;
            PlaceGun(builder, i, "TeamA", "TeamB", new Vector3(x, 0, -26));
            PlaceGun(builder, i, "TeamB", "TeamA", new Vector3(x, 0, 26));
        }
        // The wreck stands at x = -34, clear of the dummies but still on the ground, which begins
        // at x = -60; the ship at x = 42 is just past the shore at x = 40.
        PlaceWreck(builder, new Vector3(-34, 0, 0));
        PlaceSinkingShip(builder, engine, new Vector3(42, 0, 0));
    }

    private static void BuildWorld(SceneBuilder builder)
    {
        SceneObject sun = builder.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.LookRotation(new Vector3(-0.4f, -1f, 0.5f), Vector3.UnitY);
        sun.AddComponent<DirectionalLight>();

        // Centre and scale give a slab from x = -60 to 40 whose top lies at -0.5 + 0.5 = 0, the
        // height at which dummies and wreck are placed.
        SceneObject ground = builder.CreateObject("Ground", new Vector3(-10, -0.5f, 0));
        ground.Transform.LocalScale = new Vector3(100, 1, 90);
        ground.AddComponent<MeshRenderer>().Shape = MeshShape.Box;
        ground.GetComponent<MeshRenderer>()!.Color = Color.FromHex("#5E8C3A");
        ground.AddComponent<BoxCollider>();

        // The sea runs from x = 40 to 80, starting where the ground ends, and its top at -0.1 is
        // slightly lower than the land. Unlike the ground it gets no collider.
        SceneObject sea = builder.CreateObject("Sea", new Vector3(60, -0.6f, 0));
        sea.Transform.LocalScale = new Vector3(40, 1, 90);
        MeshRenderer water = sea.AddComponent<MeshRenderer>();
        water.Shape = MeshShape.Box;
        water.Color = Color.FromHex("#2A6F97");

        SceneObject camera = builder.CreateObject("FreeCamera", new Vector3(0, 26, -52));
        // The view direction is the offset to a point near the middle of the range: (0, 26, -52)
        // plus (0, -24, 50) is (0, 2, -2). Moving the camera means working out this vector again.
        camera.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0, -24, 50)), Vector3.UnitY);
        camera.AddComponent<Camera>();
        camera.AddComponent<AudioListener>();
        // The start point (0, 26, -52) lies within the limits set below: x from -60 to 70, y from
        // 3 to 60, z from -70 to 70.
        CameraMovement flying = camera.AddComponent<CameraMovement>();
        flying.MoveSpeed = 20f;
        flying.RotateSpeed = 180f;
        (flying.xMinLimit, flying.xMaxLimit) = (-60f, 70f);
        (flying.yMinLimit, flying.yMaxLimit) = (3f, 60f);
        (flying.zMinLimit, flying.zMaxLimit) = (-70f, 70f);

        SceneObject overview = builder.CreateObject("OverviewCamera", new Vector3(-20, 60, -30));
        // From (-20, 60, -30) this direction meets the ground at (10, 0, 0), between the two lines
        // and towards the ship's side.
        overview.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(30, -60, 30)), Vector3.UnitY);
        overview.AddComponent<Camera>();
        overview.AddComponent<AudioListener>();

        BuildCameraControls(builder, camera, overview);
    }

    /// <summary>The on-screen stick and look pad of the free camera (for touch), the switch to the overview, and the one-time hint.</summary>
    private static void BuildCameraControls(SceneBuilder builder, SceneObject freeCamera, SceneObject overview)
    {
        UiCanvas canvas = GameUi.Canvas(builder.Engine, "RangeControls", 10);
        UiRect controls = UiBuilder.Box(canvas, "FreeCameraControls");
        controls.Fill();
        UiRect touch = UiBuilder.Box(controls, "TouchControls");
        touch.Fill();
        // TouchOnly sits on the outer box and is given the inner one, so switching the touch
        // controls off does not switch off the component that governs them.
        controls.AddComponent<TouchOnly>().Controls = touch.Object;
        UiVirtualStick stick = GameUi.VirtualPad(touch, "MoveStick", new Vector2(0, 1), new Vector2(30, -30), 180f, true);
        stick.Knob = UiBuilder.Image(stick, "Knob", Color.White.Fade(0.8f)).Rect();
        stick.Knob.Size = new Vector2(70, 70);
        // Half of the knob's size of 70, which makes it round.
        stick.Knob.GetComponent<UiImage>()!.CornerRadius = 35;
        // The knob is drawn over the stick, so it lets the pointer through and the drag reaches
        // the stick itself.
        stick.Knob.GetComponent<UiImage>()!.RaycastTarget = false;
        GameUi.VirtualPad(touch, "LookPad", new Vector2(1, 1), new Vector2(-30, -30), 180f, false);
        touch.Object.SetActive(false);

        // Created before the button, which takes its SwitchCamera method as the click action.
        CameraSwitch cameras = builder.CreateObject("CameraSwitch").AddComponent<CameraSwitch>();
        // The free camera is given the outer box with all its controls; the overview has none to
        // go with it.
        cameras.Cam1 = new CameraProperties { Camera = freeCamera, CameraControls = controls.Object };
        cameras.Cam2 = new CameraProperties { Camera = overview };
        UiButton button = GameUi.Button(canvas, "CameraSwitchButton", "Camera", GameUi.Slate, new Vector2(160, GameLook.ButtonHeight), cameras.SwitchCamera);
        button.Rect().Pin(new Vector2(1, 0), new Vector2(-20, 20), new Vector2(160, GameLook.ButtonHeight));

        UiPanel hint = GameUi.Panel(canvas, "CameraHint", new Vector2(560, 64));
        hint.Rect().Pin(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(560, 64));
        // The hint lies over the view, so it must not catch clicks or drags meant for the camera.
        hint.RaycastTarget = false;
        UiText text = UiBuilder.Text(hint, "CameraHintText", "WASD or arrows fly, right-drag looks, the wheel zooms, Q/E lower and raise; Camera switches views.", 16, FontStyle.Regular, UiAlign.Center);
        text.Rect().Fill(12, 0, 12, 0);
        text.Wrap = true;
        hint.Object.SetActive(false);
        cameras.TutObject = hint.Object;
    }

    private static void PlaceDummy(SceneBuilder builder, Template? template, string tag, Vector3 position, int index)
    {
        GameEngine engine = builder.Engine;
        // Only the template branch passes a position, so name and position are set again below to
        // treat both branches alike.
        SceneObject dummy = template is null ? builder.CreateObject("Dummy") : engine.Instantiate(template, position, Quaternion.Identity);
        dummy.Name = $"{tag} dummy {index + 1}";
        dummy.Transform.Position = position;
        // The lines face each other: TeamA stands at z = -18 and looks along +Z, and every other
        // tag looks along -Z.
        dummy.Transform.Rotation = MathUtil.LookRotation(tag == "TeamA" ? Vector3.UnitZ : -Vector3.UnitZ, Vector3.UnitY);
        dummy.Tag = tag;
        dummy.GetComponent<TeamColour>()?.ApplyTeam(tag);
        // A target dummy stands still and holds its fire: the soldier's model and body without its will.
        foreach (Behaviour part in dummy.GetComponentsInChildren<Behaviour>(includeInactive: true))
        {
            // Only will, movement and weapon are switched off. Health and team colour must keep
            // working, or the dummy could not serve as a target. Inactive children are included so
            // that a part hidden now does not come to life later.
            if (part is UnitBehaviour or NavAgent or WeaponLauncher)
            {
                part.Enabled = false;
            }
        }
        // Added only where the root has no capsule of its own. The centre at 0.9 is half the
        // height of 1.8, so the capsule stands on the ground instead of reaching into it.
        if (dummy.GetComponent<CapsuleCollider>() is null)
        {
            CapsuleCollider body = dummy.AddComponent<CapsuleCollider>();
            body.Radius = 0.45f;
            body.Height = 1.8f;
            body.Center = new Vector3(0, 0.9f, 0);
        }
        DamageManager health = dummy.GetComponent<DamageManager>() ?? dummy.AddComponent<DamageManager>();
        // Gives 60, 80, 100 and then 60 again along the line, replacing any health the template
        // brought, so dummies fall at different times.
        health.HP = 60 + 20 * (index % 3);
        health.Effect = engine.Resources.LoadTemplate("Weapons/Effects/Blood");
    }

    private static void PlaceGun(SceneBuilder builder, int kind, string tag, string enemy, Vector3 position)
    {
        GameEngine engine = builder.Engine;
        (string name, string projectile, float fireRate, int magazine, float reload, bool seeker, string sound) = Guns[kind];
        using (engine.BeginCreation())
        {
            SceneObject mount = builder.CreateObject($"{tag} {name}", position + new Vector3(0, 1.2f, 0));
            // Guns carry a tag of their own, such as "TeamAGun". Launchers target the plain team
            // tag, so the guns themselves are not among the targets.
            mount.Tag = tag + "Gun";
            MeshRenderer housing = mount.AddComponent<MeshRenderer>();
            housing.Shape = MeshShape.Box;
            housing.Color = tag == "TeamA" ? TeamColour.TeamAColour : TeamColour.TeamBColour;
            mount.Transform.LocalScale = new Vector3(1.2f, 0.8f, 1.2f);
            SceneObject barrel = builder.CreateObject("Barrel", mount.Transform);
            // The barrel is a child of the mount, so the mount's scale multiplies these numbers:
            // it sits 1.1 * 1.2 = 1.32 forward and is 1.2 * 1.2 = 1.44 long.
            barrel.Transform.LocalPosition = new Vector3(0, 0.1f, 1.1f);
            barrel.Transform.LocalScale = new Vector3(0.15f, 0.15f, 1.2f);
            MeshRenderer tube = barrel.AddComponent<MeshRenderer>();
            tube.Shape = MeshShape.Box;
            tube.Color = Color.FromHex("#3A4556");

            WeaponLauncher launcher = mount.AddComponent<WeaponLauncher>();
            launcher.OnActive = true;
            launcher.Missile = engine.Resources.LoadTemplate(projectile);
            launcher.Muzzle = engine.Resources.LoadTemplate("Weapons/Effects/MuzzleFlash");
            launcher.FireRate = fireRate;
            launcher.AmmoMax = magazine;
            // Starts with a full magazine; a lower value than AmmoMax would bring the first reload
            // forward.
            launcher.Ammo = magazine;
            launcher.ReloadTime = reload;
            launcher.Spread = kind == 0 ? 1.5f : 0.5f;
            launcher.Seeker = seeker;
            launcher.TargetTag = [enemy];
            // Shots have to pass the gun's own dummies, which stand between it and the enemy line,
            // so both the team's tag and its gun tag are ignored.
            launcher.IgnoreTag = [tag, tag + "Gun"];
            launcher.MissileOuter = [barrel.Transform];
            // Only a clip that loaded goes into the array; otherwise the launcher keeps its own
            // default rather than an array holding null.
            if (engine.Resources.LoadAudioClip(sound) is AudioClip shot)
            {
                launcher.SoundGun = [shot];
            }
            launcher.SoundReloading = engine.Resources.LoadAudioClip("Weapons/Sounds/Reloading");
            launcher.SoundReloaded = engine.Resources.LoadAudioClip("Weapons/Sounds/Reloaded");
            RangeGunner gunner = mount.AddComponent<RangeGunner>();
            gunner.Launcher = launcher;
            gunner.EnemyTag = enemy;
        }
    }

    private static void PlaceWreck(SceneBuilder builder, Vector3 position)
    {
        GameEngine engine = builder.Engine;
        SceneObject wreck = builder.CreateObject("Wreck", position);
        var pieces = new List<SceneObject>();
        for (int i = 0; i < 6; i++)
        {
            // Integer arithmetic spreads six pieces over three columns and two rows, each 0.6
            // higher than the one before. Debris 5 (i = 4) gets 4 % 3 - 1 = 0 and 4 / 3 - 0.5 =
            // 0.5, so it starts at an offset of (0, 3.9, 0.5).
            SceneObject piece = builder.CreateObject($"Debris {i + 1}", position + new Vector3((i % 3) - 1f, 1.5f + i * 0.6f, (i / 3) - 0.5f));
            piece.Transform.LocalScale = new Vector3(0.8f, 0.4f, 1.1f);
            MeshRenderer mesh = piece.AddComponent<MeshRenderer>();
            mesh.Shape = MeshShape.Box;
            mesh.Color = Color.FromHex("#4A4F57");
            piece.AddComponent<BoxCollider>();
            // The sideways speed has the same signs as the piece's offset, so the pieces fly apart
            // instead of through each other; Debris 5 leaves with (0, 6, 2).
            piece.AddComponent<Rigidbody>().Velocity = new Vector3((i % 3 - 1) * 3f, 6f, (i / 3 - 0.5f) * 4f);
            pieces.Add(piece);
        }
        // The pieces are not children of the wreck object; this array is their only link to it, so
        // a piece left out of the list would be unknown to VehicleDead.
        wreck.AddComponent<VehicleDead>().Bodies = pieces.ToArray();
        _ = engine;
    }

    private static void PlaceSinkingShip(SceneBuilder builder, GameEngine engine, Vector3 position)
    {
        Template? ship = engine.Resources.LoadTemplate("Database/Vehicles/3/Prefab/Corvette");
        SceneObject hull = ship is null ? builder.CreateObject("Sinking ship") : engine.Instantiate(ship, position, MathUtil.LookRotation(Vector3.UnitZ, Vector3.UnitY));
        hull.Name = "Sinking ship";
        // Needed for the bare object, which is created without a position; for the instantiated
        // ship it repeats the same value.
        hull.Transform.Position = position;
        // The bare fallback has no TeamColour, so colouring is skipped there, while Sink is added
        // in both cases.
        hull.GetComponent<TeamColour>()?.ApplyTeam("TeamB");
        hull.AddComponent<Sink>();
    }
}

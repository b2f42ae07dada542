using System.Globalization;
using System.Numerics;
using Battlegrid.Engine.Tests.Physics;
using Xunit;

namespace Battlegrid.Engine.Tests.Animation;

/// <summary>
/// An animator that works its pose out only when a child is looked at must show every reader what
/// one writing its pose every frame shows: the same script is played on both and every read compared.
/// </summary>
[Collection(ProcessWideSettings.Name)]
public sealed class LazyPoseTests
{
    /// <summary>Counts the times the pose of the clip it wraps is worked out.</summary>
    private sealed class CountingClip(AnimationClip inner) : AnimationClip(inner.Path)
    {
        public int Applied { get; private set; }

        public override void Apply(float time, ref Vector3 localPosition, ref Quaternion localRotation)
        {
            Applied++;
            inner.Apply(time, ref localPosition, ref localRotation);
        }
    }

    /// <summary>Game code on the unit that runs a script step every frame, before or after the animator.</summary>
    private sealed class Probe : Behaviour
    {
        public Action? Each { get; set; }

        protected override void OnFrame() => Each?.Invoke();
    }

    private static AnimatorController NewController(Func<AnimationClip, AnimationClip>? wrap = null)
    {
        wrap ??= c => c;
        AnimationKey Key(float t, Vector3 p, Vector3 euler) => new(t, p, euler);
        return new AnimatorController("Unit",
        [
            new AnimatorState("Idle", 2f, loop: true, [wrap(new BobClip("Body", Vector3.UnitY, 0.02f, 2f))]),
            new AnimatorState("Run", 0.6f, loop: true,
            [
                wrap(new SwingClip("Hips", Vector3.UnitX, 20f, 0.6f)),
                wrap(new BobClip("Body", Vector3.UnitY, 0.05f, 0.3f)),
            ]),
            new AnimatorState("Shoot", 0.25f, loop: false, [wrap(new RecoilClip("Body/Gun", 0.1f, 0.04f, 0.18f, tiltDegrees: 6f))]),
            new AnimatorState("Reload", 1.5f, loop: false,
            [
                wrap(new KeyframeClip("Body/Gun", [Key(0f, new(0.3f, 0.4f, 0.5f), Vector3.Zero), Key(0.7f, new(0.3f, 0.2f, 0.4f), new(60f, 0f, 0f)), Key(1.5f, new(0.3f, 0.4f, 0.5f), Vector3.Zero)])),
            ], next: "Run"),
            new AnimatorState("Attack", 0.8f, loop: false,
            [
                wrap(new KeyframeClip("Body/Hand", [Key(0f, new(0.4f, 0f, 0.3f), Vector3.Zero), Key(0.4f, new(0.4f, 0f, 1.6f), new(0f, 20f, 0f)), Key(0.8f, new(0.4f, 0f, 0.3f), Vector3.Zero)])),
            ]),
            new AnimatorState("Dead", 1f, loop: false, [wrap(new KeyframeClip("Body", [Key(0f, new(0f, 1f, 0f), Vector3.Zero), Key(1f, new(0f, 0.2f, 0.3f), new(80f, 0f, 0f))]))], hold: true),
        ], "Idle", new Dictionary<string, string> { ["Fire"] = "Shoot", ["Strike"] = "Attack", ["Die"] = "Dead" });
    }

    private sealed class Unit
    {
        public required SceneObject Root { get; init; }
        public required Animator Animator { get; init; }
        public required Probe Early { get; init; }
        public required Probe Late { get; init; }
        public required HitRecorder Post { get; init; }
        public required Dictionary<string, Transform> Parts { get; init; }
    }

    /// <summary>A unit (Body with Gun/Muzzle and a striking Hand, Hips) in front of a post its hand can reach.</summary>
    private static Unit AddUnit(GameEngine engine, bool lazy, AnimatorController controller)
    {
        using (engine.BeginCreation())
        {
            SceneObject post = engine.CreateObject("Post", new Vector3(2.85f, 1f, 6.4f), Quaternion.Identity);
            post.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 2f, 0.3f);
            HitRecorder hits = post.AddComponent<HitRecorder>();

            SceneObject root = engine.CreateObject("Unit", new Vector3(2f, 0f, 5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f));
            Probe early = root.AddComponent<Probe>();
            var parts = new Dictionary<string, Transform>();
            Transform Part(string name, Transform parent, Vector3 at)
            {
                Transform t = engine.CreateObject(name, parent).Transform;
                t.LocalPosition = at;
                parts[name] = t;
                return t;
            }
            Transform body = Part("Body", root.Transform, new Vector3(0f, 1f, 0f));
            Transform gun = Part("Gun", body, new Vector3(0.3f, 0.4f, 0.5f));
            Part("Muzzle", gun, new Vector3(0f, 0.05f, 0.8f));
            Transform hand = Part("Hand", body, new Vector3(0.4f, 0f, 0.3f));
            SphereCollider fist = hand.Object.AddComponent<SphereCollider>();
            fist.Radius = 0.15f;
            fist.IsTrigger = true;
            Part("Hips", root.Transform, new Vector3(0f, 0.5f, 0f));
            Animator animator = root.AddComponent<Animator>();
            animator.LazyPoses = lazy;
            animator.Controller = controller;
            Probe late = root.AddComponent<Probe>();
            return new Unit { Root = root, Animator = animator, Early = early, Late = late, Post = hits, Parts = parts };
        }
    }

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static string Show(Vector3 v) => $"({F(v.X)} {F(v.Y)} {F(v.Z)})";

    private static string Show(Quaternion q) => $"[{F(q.X)} {F(q.Y)} {F(q.Z)} {F(q.W)}]";

    /// <summary>Runs one script step; reads append what they saw to the log.</summary>
    private static void Run(EngineScope scope, Unit unit, string step, List<string> log)
    {
        GameEngine engine = scope.Engine;
        string[] parts = step.Split(':');
        Transform Part() => unit.Parts[parts[1]];
        switch (parts[0])
        {
            case "f":
                scope.Step(parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : 1);
                break;
            case "play":
                unit.Animator.Play(parts[1]);
                break;
            case "trigger":
                unit.Animator.SetTrigger(parts[1]);
                break;
            case "local":
                log.Add($"{step} {Show(Part().LocalPosition)} {Show(Part().LocalRotation)} {Show(Part().LocalEulerAngles)}");
                break;
            case "world":
                log.Add($"{step} {Show(Part().Position)} {Show(Part().Rotation)} {Show(Part().Forward)}");
                break;
            case "matrix":
                Matrix4x4 m = Part().LocalToWorld;
                log.Add($"{step} {Show(m.Translation)} {F(m.M11)} {F(m.M23)} {F(m.M32)}");
                break;
            case "turn":
                // Game code turning an animated child on top of the animation (a turret following its target).
                Part().LocalRotation = Part().LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
                break;
            case "set":
                // Written without looking first.
                Part().LocalPosition = new Vector3(0.3f, 0.5f, 0.6f);
                break;
            case "aim":
                Part().LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.7f);
                break;
            case "shift":
                Part().LocalPosition += new Vector3(0f, 0.1f, 0f);
                break;
            case "place":
                // A world write below an animated child works back through its parents' poses.
                Part().Position = new Vector3(2.5f, 1.6f, 6f);
                break;
            case "early":
            case "late":
                Probe probe = parts[0] == "early" ? unit.Early : unit.Late;
                string inner = string.Join(':', parts[1..]);
                probe.Each = inner == "none" ? null : () => Run(scope, unit, inner, log);
                break;
            case "scale":
                engine.Time.TimeScale = float.Parse(parts[1], CultureInfo.InvariantCulture);
                break;
            case "speed":
                unit.Animator.Speed = float.Parse(parts[1], CultureInfo.InvariantCulture);
                break;
            case "off":
                unit.Root.SetActive(false);
                break;
            case "on":
                unit.Root.SetActive(true);
                break;
            case "disable":
                unit.Animator.Enabled = false;
                break;
            case "enable":
                unit.Animator.Enabled = true;
                break;
            case "drop-animator":
                engine.Destroy(unit.Animator);
                break;
            case "eager":
                unit.Animator.LazyPoses = false;
                break;
            case "kill":
                engine.DestroyNow(unit.Root);
                break;
            case "state":
                log.Add($"{step} {unit.Animator.CurrentStateName}");
                break;
            case "hits":
                log.Add($"hits {unit.Post.Triggers.Count} at frame {engine.Time.Frame}");
                break;
            default:
                throw new ArgumentException($"unknown step '{step}'");
        }
    }

    private static List<string> Play(bool lazy, string script, bool ahead = false)
    {
        using var scope = new EngineScope(memoryOnly: true);
        if (ahead)
        {
            // The animator's step runs ahead of the frame hooks on the workers, even alone.
            AnimatorPhaseTests.SplitFrom(scope.Engine, 1);
            scope.Engine.Workers.Threads = 4;
        }
        Unit unit = AddUnit(scope.Engine, lazy, NewController());
        var log = new List<string>();
        foreach (string step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            Run(scope, unit, step, log);
        }
        if (ahead)
        {
            Assert.True(AnimatorPhaseTests.RanAhead(scope.Engine) > 0, "the animator never stepped ahead");
        }
        return log;
    }

    [Theory]
    [InlineData("f:3 world:Muzzle f play:Run f:7 local:Hips world:Muzzle local:Body f:20 world:Muzzle", "reads between frames")]
    [InlineData("late:world:Muzzle f:5 play:Run f:12 trigger:Fire f:4 play:Reload f:30 late:none f:50 world:Muzzle", "a muzzle read every frame after the animator, through a reload that runs on into Run")]
    [InlineData("early:world:Muzzle f:5 trigger:Fire f:3 late:local:Gun f:20 early:none late:none world:Gun", "reads before the animator see the last frame's pose, reads after see this one's")]
    [InlineData("play:Run f:4 turn:Body local:Body world:Muzzle f local:Body f:3 turn:Body f:2 world:Muzzle", "game code turning an animated child between frames")]
    [InlineData("late:turn:Body play:Run f:9 local:Body world:Muzzle late:none early:turn:Body f:9 world:Muzzle early:none f:3 world:Muzzle", "game code turning an animated child every frame, after and before the animator")]
    [InlineData("f:10 shift:Gun matrix:Gun f shift:Gun trigger:Fire shift:Gun matrix:Muzzle f:2 local:Gun", "writes around a trigger, landing on the pose the trigger gave")]
    [InlineData("play:Run f:5 set:Gun aim:Body world:Muzzle local:Gun local:Body f set:Gun f aim:Hips local:Hips", "game code setting animated children without reading them first")]
    [InlineData("play:Reload f:20 place:Muzzle local:Muzzle world:Muzzle f world:Muzzle f:10 world:Muzzle", "a world write below an animated child")]
    [InlineData("play:Run f:8 scale:0 f:5 world:Muzzle turn:Body f:5 local:Body scale:1 f:2 local:Body", "time stopped: no frame writes a pose, so a game write stays")]
    [InlineData("play:Run f:8 off f:10 world:Muzzle turn:Hips on f local:Hips f:6 world:Muzzle", "an inactive unit keeps the pose it had")]
    [InlineData("play:Run f:8 disable f:5 local:Body turn:Body f:5 local:Body enable f:2 world:Muzzle", "a disabled animator writes nothing")]
    [InlineData("play:Run f:7 speed:2.5 f:7 world:Muzzle speed:0 f:3 local:Hips speed:1 trigger:Die f:90 local:Body world:Muzzle", "speeds, and a held last pose")]
    [InlineData("play:Run f:8 drop-animator f world:Muzzle local:Hips f:5 turn:Hips local:Hips world:Muzzle", "an animator removed keeps the children where it left them")]
    [InlineData("trigger:Fire f:2 kill world:Muzzle local:Gun", "a unit destroyed mid-recoil")]
    [InlineData("play:Run f:5 set:Gun kill local:Gun local:Hips", "a unit destroyed just after game code set one of its animated children")]
    [InlineData("play:Run f:5 set:Gun eager local:Gun local:Body f:3 local:Gun world:Muzzle", "laziness switched off just after game code set an animated child")]
    [InlineData("f:10 trigger:Strike f:60 hits trigger:Strike f:20 hits f:40 hits", "a striking hand's trigger touches the post on the same frames")]
    [InlineData("f:10 trigger:Strike early:world:Hand f:60 hits early:none trigger:Strike f:60 hits", "a striking hand read every frame before the animator")]
    [InlineData("early:state f:3 trigger:Fire f:20 play:Reload f:100 late:state trigger:Fire f:20", "the state read every frame before and after the animator, through states that end and go on")]
    public void Every_read_sees_the_pose_an_animator_writing_every_frame_gives(string script, string what)
    {
        List<string> eager = Play(lazy: false, script);
        List<string> lazy = Play(lazy: true, script);
        List<string> ahead = Play(lazy: true, script, ahead: true);

        Assert.NotEmpty(eager);
        foreach ((string how, List<string> seen) in new[] { ("lazily", lazy), ("stepping ahead", ahead) })
        {
            Assert.True(eager.Count == seen.Count, $"{what}: {eager.Count} reads eagerly, {seen.Count} {how}");
            for (int i = 0; i < eager.Count; i++)
            {
                Assert.True(eager[i] == seen[i], $"{what}, read {i}:\n  eager {eager[i]}\n  {how} {seen[i]}");
            }
        }
    }

    [Fact]
    public void The_script_reads_move_and_the_strike_lands()
    {
        // The table above only means something if the poses it compares do change and the post is hit.
        List<string> log = Play(lazy: true, "play:Run f:3 world:Muzzle f:5 world:Muzzle f:10 trigger:Strike f:60 hits");

        Assert.NotEqual(log[0][(log[0].IndexOf(' ') + 1)..], log[1][(log[1].IndexOf(' ') + 1)..]);
        Assert.StartsWith("hits 1 ", log[2]);
    }

    [Fact]
    public void Nobody_looking_means_no_pose_is_worked_out()
    {
        using var scope = new EngineScope(memoryOnly: true);
        var clips = new List<CountingClip>();
        AnimatorController controller = NewController(c =>
        {
            var counting = new CountingClip(c);
            clips.Add(counting);
            return counting;
        });
        Unit unit;
        using (scope.Engine.BeginCreation())
        {
            unit = AddUnit(scope.Engine, lazy: true, controller);
            // The hand's trigger collider is read by every physics step; this unit has only the gun.
            unit.Parts["Hand"].Object.GetComponent<SphereCollider>()!.Enabled = false;
        }
        int Applied() => clips.Sum(c => c.Applied);
        scope.Step();
        int start = Applied();

        unit.Animator.Play("Run");
        scope.Step(30);
        unit.Animator.SetTrigger("Fire");
        scope.Step(30);
        Assert.Equal(start, Applied());
        Assert.Equal("Idle", unit.Animator.CurrentStateName);

        // A muzzle read at fire time works out the one pose it needs, once; the children looked at
        // are written once more as the animator moves on, in case they are looked at again.
        Vector3 muzzle = unit.Parts["Muzzle"].Position;
        _ = unit.Parts["Body"].LocalPosition;
        Assert.Equal(start + 1, Applied());
        scope.Step(10);
        Assert.Equal(start + 2, Applied());
        Assert.NotEqual(muzzle, unit.Parts["Muzzle"].Position);
        Assert.Equal(start + 3, Applied());

        // Looked at every frame, they are written every frame, once.
        unit.Early.Each = () => _ = unit.Parts["Muzzle"].Position;
        scope.Step(10);
        Assert.Equal(start + 13, Applied());
        unit.Early.Each = null;
        scope.Step(10);
        Assert.Equal(start + 13, Applied());

        // Switched off, it writes the pose it owes, then every frame again.
        unit.Animator.LazyPoses = false;
        Assert.Equal(start + 14, Applied());
        scope.Step(10);
        Assert.Equal(start + 24, Applied());
    }

    [Fact]
    public void Animators_made_while_laziness_is_off_write_every_frame()
    {
        bool before = Animator.LazyPosesByDefault;
        try
        {
            Animator.LazyPosesByDefault = false;
            using var scope = new EngineScope(memoryOnly: true);
            var clip = new CountingClip(new BobClip("Body", Vector3.UnitY, 0.02f, 2f));
            SceneObject root;
            Animator animator;
            using (scope.Engine.BeginCreation())
            {
                root = scope.Engine.CreateObject("Unit");
                scope.Engine.CreateObject("Body", root.Transform);
                animator = root.AddComponent<Animator>();
                animator.Controller = new AnimatorController("Bob", [new AnimatorState("Idle", 2f, loop: true, [clip])], "Idle");
            }
            scope.Step(20);

            Assert.False(animator.LazyPoses);
            Assert.True(clip.Applied >= 20, $"applied {clip.Applied} times in 20 frames");
        }
        finally
        {
            Animator.LazyPosesByDefault = before;
        }
    }

    [Fact]
    public void Two_animators_moving_one_child_write_in_the_order_they_play()
    {
        // Both animators move the same child, so the later one's pose must win each frame, as when both write every frame.
        List<Vector3> Run(bool lazy)
        {
            using var scope = new EngineScope(memoryOnly: true);
            Transform child;
            using (scope.Engine.BeginCreation())
            {
                SceneObject root = scope.Engine.CreateObject("Unit");
                child = scope.Engine.CreateObject("Body", root.Transform).Transform;
                foreach (float amplitude in new[] { 0.5f, 0.2f })
                {
                    Animator animator = root.AddComponent<Animator>();
                    animator.LazyPoses = lazy;
                    animator.Controller = new AnimatorController("Bob", [new AnimatorState("Idle", 1f, loop: true, [new BobClip("Body", Vector3.UnitY, amplitude, 1f, phase: amplitude)])], "Idle");
                }
            }
            var seen = new List<Vector3>();
            for (int i = 0; i < 12; i++)
            {
                scope.Step(i % 3 + 1);
                seen.Add(child.Position);
            }
            return seen;
        }

        Assert.Equal(Run(lazy: false), Run(lazy: true));
    }
}

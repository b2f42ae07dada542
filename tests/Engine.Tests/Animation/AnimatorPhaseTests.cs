using System.Globalization;
using System.Numerics;
using System.Reflection;
using Xunit;

namespace Battlegrid.Engine.Tests.Animation;

/// <summary>
/// Animators whose frame steps run ahead of the other frame hooks, split over the workers, must
/// show every frame hook what running each of them in its place shows: game code before and after
/// each animator reads, turns and sets the parts of other units, plays their states, changes their
/// speed, switches them off and on, destroys a unit and steps the engine from inside a hook.
/// </summary>
[Collection(ProcessWideSettings.Name)]
public sealed class AnimatorPhaseTests
{
    private const float Step = 1f / 60f;

    private static object Phase(GameEngine engine) =>
        typeof(GameEngine).GetField("AnimatorPhase", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(engine)!;

    /// <summary>Splits the animators' steps over the workers from this many animators on.</summary>
    internal static void SplitFrom(GameEngine engine, int animators)
    {
        object phase = Phase(engine);
        phase.GetType().GetProperty("ParallelFrom", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(phase, animators);
    }

    internal static long RanAhead(GameEngine engine) => Counter(engine, "RanAhead");

    private static long Counter(GameEngine engine, string name)
    {
        object phase = Phase(engine);
        return (long)phase.GetType().GetProperty(name, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(phase)!;
    }

    private static readonly AnimatorController Moves = new("Moves",
    [
        new AnimatorState("Idle", 2f, loop: true, [new BobClip("Body", Vector3.UnitY, 0.05f, 2f)]),
        new AnimatorState("Run", 0.6f, loop: true, [new SwingClip("Hips", Vector3.UnitX, 20f, 0.6f), new SwingClip("Body/Arm", Vector3.UnitY, 50f, 0.6f), new BobClip("Body", Vector3.UnitY, 0.1f, 0.3f)]),
        new AnimatorState("Shoot", 0.3f, loop: false, [new RecoilClip("Body/Arm/Hand", 0.2f, 0.05f, 0.25f, Vector3.UnitZ, 10f)], next: "Run"),
        new AnimatorState("Reload", 0.9f, loop: false,
        [
            new KeyframeClip("Body/Arm", [new AnimationKey(0f, new Vector3(0.3f, 0.2f, 0f), Vector3.Zero), new AnimationKey(0.5f, new Vector3(0.3f, 0f, 0.1f), new Vector3(50f, 0f, 0f)), new AnimationKey(0.9f, new Vector3(0.3f, 0.2f, 0f), Vector3.Zero)]),
        ]),
        new AnimatorState("Dead", 0.5f, loop: false, [new KeyframeClip("Body", [new AnimationKey(0f, new Vector3(0f, 1f, 0f), Vector3.Zero), new AnimationKey(0.5f, new Vector3(0f, 0.3f, 0f), new Vector3(80f, 0f, 0f))])], hold: true),
    ], "Idle");

    private sealed class Unit
    {
        public required SceneObject Root { get; init; }
        public required Animator Animator { get; init; }
        public required Transform Body { get; init; }
        public required Transform Arm { get; init; }
        public required Transform Hand { get; init; }
        public required Transform Hips { get; init; }
    }

    /// <summary>Game code on a unit: each frame it may look at or change another unit, by a schedule of its own.</summary>
    private sealed class Prodder : Behaviour
    {
        public Func<Unit?> Other { get; set; } = () => null;
        public List<string> Seen { get; set; } = [];
        public int Seed { get; set; }
        public Action<Prodder, long>? Extra { get; set; }

        private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

        protected override void OnFrame()
        {
            long frame = Engine.Time.Frame;
            long k = frame + Seed;
            if (Other() is Unit other && !other.Root.IsDestroyed)
            {
                if (k % 5 == 0)
                {
                    Vector3 hand = other.Hand.Position;
                    Seen.Add($"{frame} {Name} sees {other.Root.Name} hand at {F(hand.X)} {F(hand.Y)} {F(hand.Z)}");
                }
                if (k % 7 == 0)
                {
                    other.Arm.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f);
                }
                if (k % 11 == 0)
                {
                    other.Animator.Play(k % 2 == 0 ? "Shoot" : "Reload");
                }
                if (k % 2 == 0)
                {
                    Seen.Add($"{frame} {Name} sees {other.Root.Name} in {other.Animator.CurrentStateName}");
                }
                if (k % 29 == 0)
                {
                    Seen.Add($"{frame} {Name} sees {other.Root.Name} {F(other.Animator.NormalizedTime)} into its state");
                }
                if (k % 17 == 0)
                {
                    other.Animator.Speed = 0.5f + (k % 3) * 0.5f;
                }
                if (k % 19 == 0)
                {
                    // Written without looking first.
                    other.Hips.LocalPosition = new Vector3(0f, 0.4f + (k % 4) * 0.05f, 0f);
                }
                if (k % 23 == 0)
                {
                    other.Animator.Play("Run");
                }
            }
            Extra?.Invoke(this, frame);
        }
    }

    private static Unit AddUnit(GameEngine engine, int i, List<Unit> units, List<string> log)
    {
        using (engine.BeginCreation())
        {
            SceneObject root = engine.CreateObject($"u{i}", new Vector3(i % 6 * 3f, 0f, i / 6 * 3f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.4f));
            SceneObject body = engine.CreateObject("Body", root.Transform);
            body.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            SceneObject arm = engine.CreateObject("Arm", body.Transform);
            arm.Transform.LocalPosition = new Vector3(0.3f, 0.2f, 0f);
            SceneObject hand = engine.CreateObject("Hand", arm.Transform);
            hand.Transform.LocalPosition = new Vector3(0f, 0f, 0.6f);
            hand.AddComponent<SphereCollider>().Radius = 0.2f;
            SceneObject hips = engine.CreateObject("Hips", root.Transform);
            hips.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
            hips.AddComponent<SphereCollider>().Radius = 0.3f;
            // Half the units' game code comes before their animator on the list, half after.
            if (i % 2 == 0)
            {
                AddProdder(root, i, units, log);
            }
            Animator animator = root.AddComponent<Animator>();
            animator.Controller = Moves;
            animator.Speed = 0.8f + i % 5 * 0.1f;
            if (i % 2 == 1)
            {
                AddProdder(root, i, units, log);
            }
            return new Unit { Root = root, Animator = animator, Body = body.Transform, Arm = arm.Transform, Hand = hand.Transform, Hips = hips.Transform };
        }
    }

    private static void AddProdder(SceneObject root, int i, List<Unit> units, List<string> log)
    {
        Prodder p = root.AddComponent<Prodder>();
        // Each looks at a unit further on the list (its animator not reached yet) or further back.
        int other = (i * 7 + 3) % 36;
        p.Other = () => other < units.Count ? units[other] : null;
        p.Seen = log;
        p.Seed = i;
    }

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static (List<string> Log, long Ahead, long PutBack) Fight(bool lazy, int threads, int splitFrom)
    {
        bool before = Animator.LazyPosesByDefault;
        Animator.LazyPosesByDefault = lazy;
        try
        {
            using var engine = new GameEngine(new EngineOptions { Console = null });
            engine.Workers.Threads = threads;
            SplitFrom(engine, splitFrom);
            var log = new List<string>();
            var units = new List<Unit>();
            for (int i = 0; i < 36; i++)
            {
                units.Add(AddUnit(engine, i, units, log));
            }
            Prodder first = units[0].Root.GetComponent<Prodder>()!;
            bool steppedInside = false;
            first.Extra = (p, frame) =>
            {
                switch (frame)
                {
                    case 30:
                        // Units further on the list switched off before their animators' places, and on again.
                        units[20].Animator.Enabled = false;
                        units[27].Root.SetActive(false);
                        break;
                    case 40:
                        units[20].Animator.Enabled = true;
                        units[27].Root.SetActive(true);
                        break;
                    case 50:
                        engine.DestroyNow(units[31].Root);
                        break;
                    case 60 when !steppedInside:
                        steppedInside = true;
                        engine.Step(Step);
                        log.Add($"{frame} stepped inside: u5 hand at {F(units[5].Hand.Position.Y)}");
                        break;
                }
            };
            for (int step = 0; step < 120; step++)
            {
                engine.Step(Step);
                foreach (Unit unit in units)
                {
                    if (unit.Root.IsDestroyed)
                    {
                        continue;
                    }
                    Vector3 hand = unit.Hand.Position;
                    Quaternion arm = unit.Arm.Rotation;
                    Collider hips = unit.Hips.Object.GetComponent<Collider>()!;
                    log.Add($"{step} {unit.Root.Name} {unit.Animator.CurrentStateName} {F(unit.Animator.StateTime)} hand {F(hand.X)} {F(hand.Y)} {F(hand.Z)} arm {F(arm.X)} {F(arm.Y)} {F(arm.Z)} {F(arm.W)} hips {hips.Bounds.Min} {hips.Bounds.Max}");
                }
            }
            return (log, RanAhead(engine), Counter(engine, "PutBack"));
        }
        finally
        {
            Animator.LazyPosesByDefault = before;
        }
    }

    [Fact]
    public void Animators_stepping_ahead_on_the_workers_show_every_hook_the_poses_of_stepping_in_place()
    {
        (List<string> eager, _, _) = Fight(lazy: false, threads: 1, splitFrom: 1);
        (List<string> alone, long aloneAhead, _) = Fight(lazy: true, threads: 1, splitFrom: 1);
        (List<string> split, long ahead, long putBack) = Fight(lazy: true, threads: 4, splitFrom: 1);
        (List<string> notSplit, long notSplitAhead, _) = Fight(lazy: true, threads: 4, splitFrom: 1000);

        Assert.Equal(0, aloneAhead);
        Assert.Equal(0, notSplitAhead);
        // Most steps ran ahead, and game code looking at units before their places put some back.
        Assert.True(ahead > 36 * 100, $"{ahead} steps ran ahead");
        Assert.True(putBack > 0, "no animator was put back");
        Assert.Equal(eager.Count, alone.Count);
        for (int i = 0; i < eager.Count; i++)
        {
            Assert.True(eager[i] == alone[i], $"line {i}:\n  eager {eager[i]}\n  lazy  {alone[i]}");
            Assert.True(eager[i] == split[i], $"line {i}:\n  eager {eager[i]}\n  ahead {split[i]}");
            Assert.True(eager[i] == notSplit[i], $"line {i}:\n  eager {eager[i]}\n  4 threads unsplit {notSplit[i]}");
        }
        Assert.Equal(eager.Count, split.Count);
    }
}

/*
 * Checks when game systems run within an engine step, relative to component hooks, navigation,
 * event handlers and destructions, and how profile sections nest. In both order tests the
 * participants append to one list, which the system owns and the test hands to the hook component,
 * so the order of the entries is the order of the calls. GetSystem gives an engine its system, and
 * the system's Phase decides when Run is called.
 */
using System.Numerics;
using Battlegrid.Engine.Tests.Navigation;
using Xunit;

namespace Battlegrid.Engine.Tests;

public sealed class StepOrderTests
{
    private sealed class HookNote : Behaviour
    {
        /// <summary>
        /// Null until the test assigns the system's list, which has to happen before the first
        /// step, as the hook uses it unchecked.
        /// </summary>
        public List<string> Notes { get; set; } = null!;

        protected override void OnPhysicsStep() => Notes.Add("hook");
    }

    private sealed class Noting : IGameSystem<Noting>
    {
        private readonly GameEngine engine;

        private Noting(GameEngine engine) => this.engine = engine;

        public static Noting Create(GameEngine engine) => new(engine);

        public List<string> Notes { get; } = new();

        public SystemPhase Phase => SystemPhase.AfterPhysicsStep;

        /// <summary>
        /// The number of path searches goes into the entry to show whether navigation had already
        /// done its work when the system was called.
        /// </summary>
        public void Run(float delta) => Notes.Add($"system {delta} searches {engine.Navigation.PathSearchesTotal}");
    }

    [Fact]
    public void A_game_system_runs_after_the_hooks_and_navigation_of_each_physics_step_and_before_the_handlers()
    {
        using GameEngine engine = NavField.NewEngine();
        engine.Navigation.Bake(new NavBounds(-20f, -20f, 20f, 20f), 1f, NavSurfaces.Land);
        NavAgent agent = NavField.Agent(engine, new Vector3(-10f, 0f, 0f));
        agent.Destination = new Vector3(10f, 0f, 4f);
        Noting system = engine.GetSystem<Noting>();
        system.Notes.Clear();
        engine.CreateObject("noter").AddComponent<HookNote>().Notes = system.Notes;
        engine.PhysicsStepped += _ => system.Notes.Add("handler");

        // One call covering three fixed steps runs three physics steps, hence the three equal
        // groups expected below.
        engine.Step(3 * engine.Time.FixedDelta);

        // The agent's single search is counted already in the first group, so navigation ran
        // before the system; the later groups still say 1, as no new search was needed.
        string step = $"system {engine.Time.FixedDelta} searches 1";
        Assert.Equal(new[] { "hook", step, "handler", "hook", step, "handler", "hook", step, "handler" }, system.Notes);
        Assert.Same(system, engine.GetSystem<Noting>());
        using GameEngine other = NavField.NewEngine();
        // A system is shared within one engine but not between engines.
        Assert.NotSame(system, other.GetSystem<Noting>());
    }

    private sealed class FrameNote : Behaviour
    {
        public List<string> Notes { get; set; } = null!;

        protected override void OnSceneStart() => Notes.Add("scene start");

        protected override void OnPhysicsStep() => Notes.Add("physics hook");

        protected override void OnFrame()
        {
            Notes.Add("frame hook");
            // The after-frame hook still runs after this, because the destruction waits until the
            // frame's hooks are over.
            Object.Destroy();
        }

        protected override void OnAfterFrame() => Notes.Add("after-frame hook");

        protected override void OnDestroyed() => Notes.Add("destroyed");
    }

    private sealed class FrameEnds : IGameSystem<FrameEnds>, IDisposable
    {
        private FrameEnds(GameEngine engine)
        {
        }

        public static FrameEnds Create(GameEngine engine) => new(engine);

        public List<string> Notes { get; } = new();

        /// <summary>
        /// Two flags are combined, so Run is called twice a frame and its phase argument tells the
        /// calls apart.
        /// </summary>
        public SystemPhase Phase => SystemPhase.FrameStart | SystemPhase.FrameEnd;

        public void Run(SystemPhase phase, float delta) => Notes.Add($"{phase} {delta}");

        public void Dispose() => Notes.Add("disposed");
    }

    [Fact]
    public void A_game_system_of_the_frame_phases_runs_after_the_scene_starts_before_every_hook_and_again_after_the_destructions()
    {
        // Disposed by hand further down, because the note that the system leaves on disposal is
        // checked afterwards.
        var engine = new GameEngine(new EngineOptions { Console = null });
        FrameEnds system = engine.GetSystem<FrameEnds>();
        engine.CreateObject("noter").AddComponent<FrameNote>().Notes = system.Notes;
        // Long enough for two physics steps, while the frame phases receive the whole frame time
        // and not the fixed one.
        float frame = 2 * engine.Time.FixedDelta;

        engine.Step(frame);

        Assert.Equal(new[] { "scene start", $"FrameStart {frame}", "physics hook", "physics hook", "frame hook", "after-frame hook", "destroyed", $"FrameEnd {frame}" }, system.Notes);
        engine.Dispose();
        Assert.Equal("disposed", system.Notes[^1]);
    }

    [Fact]
    public void A_profile_section_holding_others_counts_their_bytes_too()
    {
        using GameEngine engine = NavField.NewEngine();
        // The box stands at the origin, on the straight line between the agent and its
        // destination.
        NavField.Box(engine, Vector3.Zero, 2f, 12f);
        engine.Navigation.Bake(new NavBounds(-20f, -20f, 20f, 20f), 1f, NavSurfaces.Land);
        NavAgent agent = NavField.Agent(engine, new Vector3(-10f, 0f, 0f));
        agent.Destination = new Vector3(10f, 0f, 0f);
        // Switched on after the bake, so that only the step below is measured.
        engine.Profile.Enabled = true;

        engine.Step(engine.Time.FixedDelta);

        string[] inner = ["navigation: paths", "navigation: prepare", "navigation: neighbours", "navigation: steering", "navigation: separation", "navigation: moving"];
        Assert.True(engine.Profile.Bytes("navigation: paths") > 0, "the path search allocated nothing to measure");
        // The outer section may exceed the sum, since it also counts what is allocated between the
        // inner ones.
        Assert.True(engine.Profile.Bytes(EngineProfile.Navigation) >= inner.Sum(engine.Profile.Bytes),
            $"navigation counted {engine.Profile.Bytes(EngineProfile.Navigation)} bytes, its sections {inner.Sum(engine.Profile.Bytes)}");
    }
}

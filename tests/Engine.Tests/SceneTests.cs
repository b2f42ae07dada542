/*
 * Checks how the engine loads, replaces, stacks and unloads scenes, whether at once, from inside a
 * frame or in the background. Most tests register scenes through AddScenes or Scene, whose builder
 * makes one journalled unit and one tagged marker, and then compare the loaded list, the active
 * scene, the objects found and the journal lines. Frames advance only through the scope's stepping
 * calls, so a check made before a step shows what a call did at once, and a check made after it
 * shows what was put off. The last test leaves scene loading aside and compares the list of
 * top-level objects with a plain list under random parent changes.
 */
using Xunit;

namespace Battlegrid.Engine.Tests;

public sealed class SceneTests
{
    /// <summary>Asks for a scene load from its frame hook and checks what exists right after asking.</summary>
    private sealed class Loader : Recorder
    {
        public string? LoadOnFrame { get; set; }

        public bool Additive { get; set; }

        /// <summary>
        /// Read straight after the request, inside the same hook, so it stays false when the load
        /// waits for the end of the frame.
        /// </summary>
        public bool NewSceneSeenInSameFrame { get; private set; }

        protected override void OnFrame()
        {
            base.OnFrame();
            if (LoadOnFrame is not null)
            {
                Engine.Scenes.Load(LoadOnFrame, Additive);
                NewSceneSeenInSameFrame = Engine.Scenes.IsLoaded(LoadOnFrame);
                // Cleared so that the request is made once. The loader is kept across scenes, so
                // its next frame would otherwise load Battle again and add lines to the journal
                // that the test compares exactly.
                LoadOnFrame = null;
            }
        }
    }

    /// <summary>Leaves a wreck behind when it is destroyed.</summary>
    private sealed class LeavesWreck : Behaviour
    {
        /// <summary>
        /// The new object is made in the middle of the teardown, while the scene of the destroyed
        /// object is on its way out.
        /// </summary>
        protected override void OnDestroyed() => Engine.CreateObject("wreck");
    }

    /// <summary>
    /// Remembers the value it held when its created hook ran, which tells whether the builder's
    /// assignments came before the hook or after it.
    /// </summary>
    private sealed class Setting : Recorder
    {
        public int Value { get; set; }

        /// <summary>
        /// -1 means that the hook has not run; a hook that ran before the assignment would leave 0,
        /// the default of Value.
        /// </summary>
        public int ValueWhenCreated { get; private set; } = -1;

        protected override void OnCreated()
        {
            ValueWhenCreated = Value;
            base.OnCreated();
        }
    }

    /// <summary>
    /// The delegate runs at each load, not here. For the name "Menu" it makes "Menu unit", which
    /// writes to the journal as Menu, and "Menu marker". The preload paths are the resources that a
    /// background load goes through before it builds the scene.
    /// </summary>
    private static DelegateScene Scene(EngineScope scope, string name, params string[] preload) =>
        new(name, b =>
        {
            Setting s = b.Create<Setting>(name + " unit");
            s.Journal = scope.Journal;
            s.Label = name;
            // Assigned after Create has returned, so the created hook sees 42 only if it is held
            // back until the whole scene has been built.
            s.Value = 42;
            b.CreateObject(name + " marker", tag: "Marker");
        }, preload);

    /// <summary>
    /// The order of the names sets the build indexes: with "Menu", "Battle", Menu gets 0 and Battle
    /// gets 1, which loading by index relies on.
    /// </summary>
    private static void AddScenes(EngineScope scope, params string[] names)
    {
        foreach (string name in names)
        {
            scope.Engine.Scenes.AddToBuildList(Scene(scope, name));
        }
    }

    [Fact]
    public void Building_a_scene_happens_inside_a_creation_batch()
    {
        using var scope = new EngineScope();
        AddScenes(scope, "Menu");
        scope.Engine.Scenes.Load("Menu");
        Setting unit = scope.Engine.FindFirst<Setting>()!;
        Assert.Equal(42, unit.ValueWhenCreated);
        Assert.Equal("Menu", unit.Object.Scene.Name);
        Assert.Equal("Menu", scope.Engine.Scenes.Active.Name);
        Assert.Equal(0, scope.Engine.Scenes.Active.BuildIndex);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Loading_by_index_or_name_replaces_every_object_except_those_kept(bool byName)
    {
        using var scope = new EngineScope();
        AddScenes(scope, "Menu", "Battle");
        scope.Engine.Scenes.Load("Menu");
        SceneObject loose = scope.Engine.CreateObject("loose");
        SceneObject music = scope.Engine.CreateObject("music");
        // Only the parent is marked as kept, so this child has to survive through it.
        SceneObject track = scope.Engine.CreateObject("track", music.Transform);
        Recorder player = scope.Attach<Recorder>(music, "music");
        music.KeepAcrossScenes();
        scope.Step();
        // Leaves only what the load itself causes; earlier lines of Menu and music would break the
        // exact comparisons below.
        scope.Journal.Clear();

        if (byName)
        {
            scope.Engine.Scenes.Load("Battle");
        }
        else
        {
            scope.Engine.Scenes.Load(1);
        }

        Assert.True(loose.IsDestroyed);
        Assert.Null(scope.Engine.FindByName("Menu unit"));
        // No step has run since the load, so the old unit was deactivated and then destroyed
        // within the Load call.
        Assert.Equal(new[] { "Menu.Deactivated", "Menu.Destroyed" }, scope.Journal.For("Menu"));
        Assert.False(music.IsDestroyed);
        Assert.False(track.IsDestroyed);
        Assert.Same(track, scope.Engine.FindByName("track"));
        // Keeping an object puts its whole tree into a scene of its own, which the list of loaded
        // scenes leaves out.
        Assert.Equal(SceneManager.KeptSceneName, track.Scene.Name);
        // An empty journal shows that the kept component was neither deactivated nor created again
        // while the scenes changed.
        Assert.Empty(scope.Journal.For("music"));
        Assert.Equal(new[] { "Battle" }, scope.Engine.Scenes.Loaded.Select(s => s.Name));
        Assert.Equal(new[] { "Battle marker" }, scope.Engine.FindAllWithTag("Marker").Select(o => o.Name));
        scope.Step();
        Assert.Contains("music.Frame", scope.Journal.Lines);
        Assert.True(player.IsActiveAndEnabled);
    }

    [Fact]
    public void An_additive_load_keeps_the_loaded_scenes_and_the_active_one()
    {
        using var scope = new EngineScope();
        AddScenes(scope, "Battle", "Hud");
        scope.Engine.Scenes.Load("Battle");
        scope.Step();
        scope.Engine.Scenes.Load("Hud", additive: true);

        Assert.Equal(new[] { "Battle", "Hud" }, scope.Engine.Scenes.Loaded.Select(s => s.Name));
        Assert.Equal("Battle", scope.Engine.Scenes.Active.Name);
        Assert.NotNull(scope.Engine.FindByName("Battle unit"));
        Assert.Equal("Hud", scope.Engine.FindByName("Hud unit")!.Scene.Name);
        // A tag search spans the loaded scenes, with the objects of the scene loaded first in
        // front.
        Assert.Equal(new[] { "Battle marker", "Hud marker" }, scope.Engine.FindAllWithTag("Marker").Select(o => o.Name));

        // Outside a frame an unload is complete when the call returns: the checks below run
        // without a step.
        scope.Engine.Scenes.Unload("Hud");
        Assert.Null(scope.Engine.FindByName("Hud unit"));
        Assert.NotNull(scope.Engine.FindByName("Battle unit"));
        Assert.Equal(new[] { "Battle" }, scope.Engine.Scenes.Loaded.Select(s => s.Name));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_load_asked_during_a_frame_happens_at_its_end_and_the_new_scene_starts_next_frame(bool additive)
    {
        using var scope = new EngineScope();
        AddScenes(scope, "Battle");
        Loader loader = scope.Spawn<Loader>("loader", l =>
        {
            l.LoadOnFrame = "Battle";
            l.Additive = additive;
        });
        // Without this the replacing load would destroy the loader with its scene; kept, it goes
        // through the second frame in both cases.
        loader.Object.KeepAcrossScenes();

        scope.Step();
        Assert.False(loader.NewSceneSeenInSameFrame);
        Assert.True(scope.Engine.Scenes.IsLoaded("Battle"));
        // The scene is built at the end of this frame, so its unit is created and activated but
        // has had no start, physics or frame hook yet.
        Assert.Equal(new[] { "Battle.Created", "Battle.Activated" }, scope.Journal.For("Battle"));

        scope.Step();
        Assert.Equal(new[] { "Battle.Created", "Battle.Activated", "Battle.SceneStart", "Battle.Physics", "Battle.Frame", "Battle.AfterFrame" }, scope.Journal.For("Battle"));
    }

    [Fact]
    public void An_object_made_while_the_old_scene_is_torn_down_lands_in_a_loaded_scene()
    {
        using var scope = new EngineScope();
        AddScenes(scope, "Menu", "Battle");
        scope.Engine.Scenes.Load("Menu");
        scope.Engine.CreateObject("tank").AddComponent<LeavesWreck>();
        scope.Engine.Scenes.Load("Battle");

        SceneObject? wreck = scope.Engine.FindByName("wreck");
        Assert.NotNull(wreck);
        Assert.True(wreck.Scene.IsLoaded);
        // Menu is being torn down when the wreck is made, so the wreck must not end up there and
        // vanish with it.
        Assert.Equal("Battle", wreck.Scene.Name);
    }

    [Fact]
    public void Each_load_builds_the_scene_afresh()
    {
        using var scope = new EngineScope();
        AddScenes(scope, "Battle");
        scope.Engine.Scenes.Load("Battle");
        SceneObject first = scope.Engine.FindByName("Battle unit")!;
        // Asking for a scene that is already loaded is not ignored: the old objects go and the
        // build delegate runs again.
        scope.Engine.Scenes.Load("Battle");
        SceneObject second = scope.Engine.FindByName("Battle unit")!;
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        Assert.Single(scope.Engine.FindAllWithTag("Marker"));
    }

    /// <summary>
    /// Each value picks one branch of the switch in the test below. The enum is public because a
    /// public test method takes it as a parameter.
    /// </summary>
    public enum UnknownWay
    {
        Name,
        Index,
        NegativeIndex,
        BackgroundName,
        BackgroundIndex,
    }

    [Theory]
    [InlineData(UnknownWay.Name)]
    [InlineData(UnknownWay.Index)]
    [InlineData(UnknownWay.NegativeIndex)]
    [InlineData(UnknownWay.BackgroundName)]
    [InlineData(UnknownWay.BackgroundIndex)]
    public void An_unknown_scene_is_logged_as_an_error_and_nothing_changes(UnknownWay way)
    {
        using var scope = new EngineScope { ErrorsExpected = true };
        AddScenes(scope, "Menu");
        scope.Engine.Scenes.Load("Menu");
        switch (way)
        {
            case UnknownWay.Name:
                scope.Engine.Scenes.Load("Nowhere");
                break;
            case UnknownWay.Index:
                // The build list holds only Menu, so 0 is the only valid index; 5, 9 and -1 all
                // fall outside it.
                scope.Engine.Scenes.Load(5);
                break;
            case UnknownWay.NegativeIndex:
                scope.Engine.Scenes.Load(-1, additive: true);
                break;
            case UnknownWay.BackgroundName:
                Assert.Null(scope.Engine.Scenes.LoadInBackground("Nowhere"));
                break;
            case UnknownWay.BackgroundIndex:
                Assert.Null(scope.Engine.Scenes.LoadInBackground(9));
                break;
        }
        // A few frames are run so that a load that was merely put off, and not refused, would show
        // in the checks below.
        scope.Step(3);
        Assert.Single(scope.Errors());
        Assert.Equal(new[] { "Menu" }, scope.Engine.Scenes.Loaded.Select(s => s.Name));
        Assert.NotNull(scope.Engine.FindByName("Menu unit"));
    }

    /// <summary>
    /// With 0 resources the loop below does not run, the list of progress values stays empty and
    /// the very first step builds the scene.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(7)]
    public void A_background_load_moves_one_resource_a_frame_and_is_done_after_the_build(int resources)
    {
        using var data = new TempFolder();
        // The paths have no extension while the files on disk end in .txt, so "maps/part0" has to
        // be found as maps/part0.txt.
        string[] paths = Enumerable.Range(0, resources).Select(i => $"maps/part{i}").ToArray();
        Directory.CreateDirectory(System.IO.Path.Combine(data.Path, "maps"));
        foreach (string path in paths)
        {
            File.WriteAllText(System.IO.Path.Combine(data.Path, path + ".txt"), "tiles");
        }
        using var scope = new EngineScope(resourceRoot: data.Path);
        scope.Engine.Scenes.AddToBuildList(Scene(scope, "Battle", paths));
        Scene? completed = null;

        SceneLoad load = scope.Engine.Scenes.LoadInBackground("Battle")!;
        // Subscribing after the request misses nothing: the load is not done before the first
        // step, as the checks below confirm.
        load.Completed += s => completed = s;
        Assert.Equal(0f, load.Progress);
        Assert.False(load.IsDone);

        var progress = new List<float>();
        for (int frame = 1; frame <= resources; frame++)
        {
            scope.Step();
            progress.Add(load.Progress);
            Assert.False(load.IsDone);
            Assert.False(scope.Engine.Scenes.IsLoaded("Battle"));
            Assert.Null(completed);
        }
        // Resources account for the first 0.9 of the progress and the build for the rest. With 3
        // resources the steps give 0.3, 0.6 and 0.9, and the value reaches 1 once the scene is
        // built. The tolerance absorbs float rounding.
        Assert.Equal(Enumerable.Range(1, resources).Select(i => 0.9f * i / resources), progress, (a, b) => Math.Abs(a - b) < 1e-5f);

        // One frame beyond the number of resources: this is the one that builds the scene and
        // raises Completed.
        scope.Step();
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.True(scope.Engine.Scenes.IsLoaded("Battle"));
        Assert.Same(scope.Engine.Scenes.GetLoaded("Battle"), completed);
        Assert.Equal(new[] { "Battle.Created", "Battle.Activated" }, scope.Journal.For("Battle"));
        foreach (string path in paths)
        {
            Assert.NotNull(scope.Engine.Resources.LoadText(path));
        }

        // The unit was created in the previous step but gets its start hook only in this one, just
        // as after a load asked for from a frame hook.
        scope.Step();
        Assert.Contains("Battle.SceneStart", scope.Journal.Lines);
    }

    [Fact]
    public void A_background_load_on_top_keeps_the_current_scene()
    {
        using var scope = new EngineScope();
        AddScenes(scope, "Battle", "Hud");
        scope.Engine.Scenes.Load("Battle");
        SceneLoad load = scope.Engine.Scenes.LoadInBackground("Hud", additive: true)!;
        scope.StepUntil(() => load.IsDone);
        Assert.Equal(new[] { "Battle", "Hud" }, scope.Engine.Scenes.Loaded.Select(s => s.Name));
        Assert.Equal("Battle", scope.Engine.Scenes.Active.Name);
    }
    [Theory]
    [InlineData(10, 3)]
    [InlineData(300, 7)]
    public void Top_level_objects_keep_their_order_through_many_parent_changes(int objects, int seed)
    {
        // Pooled effects are parented to a unit and back thousands of times a battle; the scene's
        // list of top-level objects must stay in the order they became top-level, as a plain list would.
        using var scope = new EngineScope(memoryOnly: true);
        GameEngine engine = scope.Engine;
        SceneObject holder = engine.CreateObject("holder");
        var made = new List<SceneObject>();
        for (int i = 0; i < objects; i++)
        {
            made.Add(engine.CreateObject($"effect {i}"));
        }
        // A copy taken once holder and the effects exist. From here on the loop mirrors each
        // parent change in it by hand; holder itself is never moved.
        var expected = engine.Scenes.Active.Roots.ToList();
        // The fixed seed makes a failing sequence of moves repeatable.
        var random = new Random(seed);
        for (int round = 0; round < objects * 4; round++)
        {
            SceneObject obj = made[random.Next(made.Count)];
            if (obj.Transform.Parent is null)
            {
                obj.Transform.SetParent(holder.Transform);
                expected.Remove(obj);
            }
            else
            {
                obj.Transform.SetParent(null);
                // An object that becomes top-level again goes to the end of the list, not back to
                // its former place.
                expected.Add(obj);
            }
            // The lists are compared at round 0 and at each 97th round after it. With 10 objects
            // there are 40 rounds, so only round 0 and the comparison after the loop count; with
            // 300 there are 1200 rounds and 13 comparisons inside the loop.
            if (round % 97 == 0)
            {
                Assert.Equal(expected, engine.Scenes.Active.Roots);
            }
        }
        Assert.Equal(expected, engine.Scenes.Active.Roots);
        Assert.DoesNotContain(engine.Scenes.Active.Roots, o => o.Transform.Parent is not null);
    }
}

/*
 * Loads animator controllers from the JSON fixtures next to the test program, through the engine's
 * resource system. One test reads a valid file in detail; the other expects broken or missing
 * files to give null and a recorded error. Each test opens its own EngineScope with the fixture
 * folder as resource root.
 */
using Xunit;

namespace Battlegrid.Engine.Tests.Animation;

public sealed class AnimatorControllerLoadTests
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "fixtures", "Animation");

    [Fact]
    public void A_controller_file_gives_its_states_triggers_and_clips()
    {
        using var scope = new EngineScope(memoryOnly: true, resourceRoot: Fixtures);

        AnimatorController? controller = scope.Engine.Resources.Load<AnimatorController>("Soldier");

        Assert.NotNull(controller);
        Assert.Equal("Idle", controller.DefaultState);
        Assert.Equal(["Idle", "Run", "Shoot", "Reload", "Dead"], controller.States.Select(s => s.Name));
        Assert.Equal("Shoot", controller.Triggers["Fire"]);
        AnimatorState reload = controller.FindState("Reload")!;
        Assert.Equal((1.2f, false, "Idle", false), (reload.Length, reload.Loop, reload.Next, reload.Hold));
        Assert.True(controller.FindState("Dead")!.Hold);
        Assert.IsType<RecoilClip>(Assert.Single(controller.FindState("Shoot")!.Clips));
        Assert.Equal(["Body", "LegL", "LegR", "Body/ArmR"], controller.FindState("Run")!.Clips.Select(c => c.Path));
        // The same instance must come back, so the generic and the named load method share one
        // loaded controller.
        Assert.Same(controller, scope.Engine.Resources.LoadAnimatorController("Soldier"));
    }

    /// <summary>
    /// Misspelt appears twice because one mistake gives two errors: 'lenght' is unknown, and the
    /// required 'length' is then absent.
    /// </summary>
    [Theory]
    [InlineData("Misspelt", "unknown field 'lenght' (did you mean 'length'?)")]
    [InlineData("Misspelt", "state 'Idle' needs 'length'")]
    [InlineData("BadReferences", "state 'Aim'")]
    [InlineData("BadClip", "unknown clip kind 'bobb' (did you mean 'bob'?)")]
    [InlineData("Missing", "was not found")]
    public void A_broken_controller_file_is_a_load_error_naming_the_file(string name, string problem)
    {
        using var scope = new EngineScope(memoryOnly: true, resourceRoot: Fixtures);
        // Set before loading, because the load is meant to record errors.
        scope.ErrorsExpected = true;

        AnimatorController? controller = scope.Engine.Resources.LoadAnimatorController(name);

        Assert.Null(controller);
        string file = Path.Combine(Fixtures, name + ".json");
        // A single error entry must hold both the problem and the full file path; finding them in
        // separate entries is not enough.
        Assert.Contains(scope.Errors(), e => e.Contains(problem, StringComparison.Ordinal) && e.Contains(file, StringComparison.Ordinal));
    }
}

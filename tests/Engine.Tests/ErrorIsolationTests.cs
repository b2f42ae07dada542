using Xunit;

namespace Battlegrid.Engine.Tests;

public sealed class ErrorIsolationTests
{
    /// <summary>Throws from the one hook it is told to, and records the rest.</summary>
    private sealed class Faulty : Recorder
    {
        public string FailIn { get; set; } = "";

        private void MaybeFail(string hook)
        {
            Note(hook);
            if (hook == FailIn)
            {
                throw new InvalidOperationException("broken in " + hook);
            }
        }

        protected override void OnCreated() => MaybeFail("Created");

        protected override void OnActivated() => MaybeFail("Activated");

        protected override void OnSceneStart() => MaybeFail("SceneStart");

        protected override void OnFrame() => MaybeFail("Frame");

        protected override void OnAfterFrame() => MaybeFail("AfterFrame");

        protected override void OnPhysicsStep() => MaybeFail("Physics");

        protected override void OnDeactivated() => MaybeFail("Deactivated");

        protected override void OnDestroyed() => MaybeFail("Destroyed");
    }

    [Theory]
    [InlineData("Created", "OnCreated")]
    [InlineData("Activated", "OnActivated")]
    [InlineData("SceneStart", "OnSceneStart")]
    [InlineData("Physics", "OnPhysicsStep")]
    [InlineData("Frame", "OnFrame")]
    [InlineData("AfterFrame", "OnAfterFrame")]
    [InlineData("Deactivated", "OnDeactivated")]
    [InlineData("Destroyed", "OnDestroyed")]
    public void A_hook_that_throws_is_logged_with_its_object_and_component_and_the_others_still_run(string hook, string hookMethod)
    {
        using var scope = new EngineScope { ErrorsExpected = true };
        SceneObject first;
        SceneObject second;
        using (scope.Engine.BeginCreation())
        {
            first = scope.Engine.CreateObject("first");
            second = scope.Engine.CreateObject("second");
            scope.Attach<Faulty>(first, "bad", f => f.FailIn = hook);
            scope.Attach<Recorder>(first, "neighbour");
            scope.Attach<Recorder>(second, "other");
        }
        scope.Step(2);
        first.Destroy();
        second.Destroy();
        scope.Step();

        string[] full = { "Created", "Activated", "SceneStart", "Physics", "Frame", "AfterFrame", "Physics", "Frame", "AfterFrame", "Physics", "Frame", "AfterFrame", "Deactivated", "Destroyed" };
        Assert.Equal(full.Select(h => "neighbour." + h), scope.Journal.For("neighbour"));
        Assert.Equal(full.Select(h => "other." + h), scope.Journal.For("other"));
        Assert.Equal(full.Select(h => "bad." + h), scope.Journal.For("bad"));

        string[] errors = scope.Errors();
        Assert.NotEmpty(errors);
        Assert.All(errors, e =>
        {
            Assert.Contains($"{nameof(Faulty)}.{hookMethod}", e);
            Assert.Contains("'first'", e);
            Assert.Contains("broken in " + hook, e);
        });
    }

    [Fact]
    public void A_scene_whose_build_throws_is_logged_and_the_engine_goes_on()
    {
        using var scope = new EngineScope { ErrorsExpected = true };
        scope.Engine.Scenes.AddToBuildList(new DelegateScene("Broken", b =>
        {
            b.CreateObject("half built");
            throw new InvalidOperationException("missing map");
        }));
        scope.Engine.Scenes.Load("Broken");
        scope.Step();
        Assert.Contains(scope.Errors(), e => e.Contains("Broken", StringComparison.Ordinal) && e.Contains("missing map", StringComparison.Ordinal));
        Assert.NotNull(scope.Engine.FindByName("half built"));
    }
}

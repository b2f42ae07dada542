using System.Reflection;
using Xunit;

namespace Battlegrid.Engine.Tests;

[Collection(ProcessWideSettings.Name)]
public sealed class ProcessStateTests
{
    /// <summary>A singleton written the way the game's are: it registers its reset when first touched.</summary>
    private sealed class Registered
    {
        public static int Count;

        static Registered() => ProcessState.Register(() => Count = 0);
    }

    /// <summary>A singleton that forgot to register.</summary>
    private static class Forgetful
    {
        public static int Count;
    }

    [Fact]
    public void A_newly_registered_singleton_is_reset_with_the_process_state_and_one_that_did_not_register_is_named()
    {
        Registered.Count = 5;
        Forgetful.Count = 5;

        ProcessState.Reset();

        Assert.Equal(0, Registered.Count);
        Assert.True(ProcessState.IsRegistered(typeof(Registered)));
        IReadOnlyList<FieldInfo> unregistered = ProcessState.Unregistered(typeof(ProcessStateTests).Assembly);
        Assert.Contains(unregistered, f => f.DeclaringType == typeof(Forgetful) && f.Name == nameof(Forgetful.Count));
        Assert.DoesNotContain(unregistered, f => f.DeclaringType == typeof(Registered));
        Forgetful.Count = 0;
    }

    [Fact]
    public void The_engine_keeps_no_changeable_static_state_but_its_caches_and_settings()
    {
        // Each of these is meant to outlive a run: why is said beside it.
        var kept = new HashSet<string>
        {
            "ComponentTypeIndex.bySimpleName", // the component types of the loaded assemblies, the same for every run
            "ComponentTypeIndex.byFullName",
            "Wait.sharedSeconds", // waits that never change, shared by every routine
            "Animator.<LazyPosesByDefault>k__BackingField", // a setting read from the environment at start
            "AnimatorPhase.lastEpoch", // numbers the passes whose animators ran ahead, over all engines: it only has to never repeat
            "AnimatorPhase.ActiveEpoch", // the pass running on this thread, 0 outside one
        };
        string[] found = ProcessState.Unregistered(typeof(GameEngine).Assembly)
            .Select(f => $"{f.DeclaringType!.Name}.{f.Name}")
            .Where(name => !kept.Contains(name))
            .ToArray();
        Assert.Empty(found);
    }
}

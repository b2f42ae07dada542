using Xunit;

// Every test makes its own engine and nothing reaches an engine but through a reference, so the test
// classes run side by side. The few that change a setting of the whole process run alone, in the
// collection below.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]

namespace Battlegrid.Engine.Tests;

/// <summary>
/// Tests that change what every engine of the process reads (an environment variable, the animators'
/// default, the process-state registry): they run after the others, one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideSettings
{
    public const string Name = "Process-wide settings";
}

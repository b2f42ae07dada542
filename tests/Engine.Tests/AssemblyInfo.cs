using Xunit;

// Tests share the engine's current-engine slot, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

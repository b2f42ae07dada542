// The game keeps process-wide records (the game state, the current progress), so its tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

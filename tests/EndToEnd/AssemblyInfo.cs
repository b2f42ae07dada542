// Each test starts its own X server and game window; one at a time keeps the machine's load low.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

// Test classes run in parallel: each builds its own runtime, and the game's run state lives in the runtime of
// the thread that runs it (see GameRun), so classes never see each other's statics.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]

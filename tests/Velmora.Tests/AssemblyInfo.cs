// Scenes share the engine's statics (time, input, single instances), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// Game code reaches its run through the static Engine.Current (the store's properties, singletons),
// so two headless runs must never overlap in one test process.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// Engine runs publish themselves through the static Engine.Current (the game's statics and a few
// engine singletons read it), so tests that start runs must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

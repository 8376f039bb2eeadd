// The game keeps its hooks and game-wide variables in statics, and one scene is current per thread.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

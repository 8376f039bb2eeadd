// The scene is a thread-static current object; tests that share a thread pool must not interleave.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

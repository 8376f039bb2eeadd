// Log captures listen to every line of the process; tests that capture run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

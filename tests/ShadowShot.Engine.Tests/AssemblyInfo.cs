// One scene is current per thread and the log is global; engine tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// Game tests share process-wide singletons, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

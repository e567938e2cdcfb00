// Engine state such as World.Current is shared between tests, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

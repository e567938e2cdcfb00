// Game tests share static state (singletons, the current world); run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// Game tests share static state (the current world, singletons): run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

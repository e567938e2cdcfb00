// Engine tests share static state (the current world, caches); run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// Worlds share static state (the current world, camera stamps): run tests one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

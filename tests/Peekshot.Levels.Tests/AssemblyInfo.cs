// Game runs share static state (the service layer's singletons, the current world): run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

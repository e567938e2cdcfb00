// Engine worlds and game singletons are shared per thread and per process: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

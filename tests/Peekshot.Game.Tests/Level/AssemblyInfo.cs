// Game components keep static instances (SOUNDMAN, CameraControl): tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

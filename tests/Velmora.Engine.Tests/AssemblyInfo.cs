// World.Current is process-wide: worlds in tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

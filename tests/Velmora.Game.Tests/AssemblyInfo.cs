// Game classes keep static signals and single instances: tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

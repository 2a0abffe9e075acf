// Game code keeps process-wide singletons, so plays in tests must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

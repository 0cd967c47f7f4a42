// The engine's state is process-wide (one scene, one clock), so test classes run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

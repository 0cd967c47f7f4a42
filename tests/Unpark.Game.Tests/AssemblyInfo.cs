// The engine's state is process-wide (one scene, one clock), so test classes run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// UNPARK_TEST_SEED=<n> shuffles the classes and their cases (see tests/Shared/ShuffledOrder.cs).
[assembly: TestCollectionOrderer("Unpark.Tests.Shared.ShuffledCollectionOrderer", "Unpark.Game.Tests")]
[assembly: TestCaseOrderer("Unpark.Tests.Shared.ShuffledCaseOrderer", "Unpark.Game.Tests")]

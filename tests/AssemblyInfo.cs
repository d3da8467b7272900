// The engine and the game keep process-wide state (one clock, one scene, one event bus), so tests
// run one at a time; each starts its own engine run, so the order of the classes does not matter
// (TEST_CLASS_ORDER=reverse runs them backwards to show it).
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
[assembly: Xunit.TestCollectionOrderer("Tests.ClassOrderer", "Tests")]

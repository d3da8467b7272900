// The engine and the game keep process-wide state (one clock, one scene, one event bus), so tests
// run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

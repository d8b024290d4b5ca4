// The engine is one process-wide world (one main thread, one clock), so tests in this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
// A logged exception, or an error line the test did not declare, fails the test.
[assembly: Gloomvale.Testing.CheckLog]

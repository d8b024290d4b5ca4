// The engine is one process-wide world (one main thread, one clock), so tests in this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

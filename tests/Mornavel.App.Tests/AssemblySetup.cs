// The engine's services (clock, store, random source, log hooks) are process-wide, so tests in one
// assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

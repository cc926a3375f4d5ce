// The game client's records are process-wide: the tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

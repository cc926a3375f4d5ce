// Each test runs two or three program processes on real clocks sped up: a few tests at a time (one class each), so
// that the programs of one test are not starved by those of the others. The test command starts these tests once
// the heavy test projects are done; four at a time leave room for the tour, which may still be running then.
[assembly: CollectionBehavior(MaxParallelThreads = 4)]

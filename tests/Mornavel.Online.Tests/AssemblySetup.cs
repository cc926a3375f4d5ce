// Each test runs two or three program processes on real clocks sped up: a few tests at a time (one class each), so
// that the programs of one test are not starved by those of the others. The test command starts these tests once
// the heavy test projects are done, so that five of them fit beside the one program still running then.
[assembly: CollectionBehavior(MaxParallelThreads = 5)]

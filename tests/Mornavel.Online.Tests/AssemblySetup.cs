// Each test runs two or three program processes on real clocks sped up: a few tests at a time, so that the
// programs of one test are not starved by those of the others.
[assembly: CollectionBehavior(MaxParallelThreads = 4)]

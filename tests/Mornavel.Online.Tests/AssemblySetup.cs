// Each test runs two or three program processes on real clocks sped up, and each has a class of its own, so that
// they run side by side: a program waits on its clock far more than it works (a few tests load one processor),
// and the test command starts these tests once the heavy test projects are done. The tests run on threads of
// their own (a set number), which leaves the thread pool to the test servers and to the reading of the output.
[assembly: CollectionBehavior(MaxParallelThreads = 12)]

// Each test runs three server processes and, for some, program processes on real clocks: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

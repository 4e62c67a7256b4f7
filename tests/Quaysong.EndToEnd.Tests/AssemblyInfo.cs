// The whole road runs on process-wide engine and framework state: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

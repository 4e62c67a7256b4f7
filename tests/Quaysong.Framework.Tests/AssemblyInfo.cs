// Engine and framework state (scenes, time, singletons, static switches) is process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

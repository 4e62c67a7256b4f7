// Engine state (scenes, time, the default font) is process-wide: test classes run one after the other.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

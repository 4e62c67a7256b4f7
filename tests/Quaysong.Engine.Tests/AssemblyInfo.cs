// Engine state is process-wide: test classes run one after the other.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

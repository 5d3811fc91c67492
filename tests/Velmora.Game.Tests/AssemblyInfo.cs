// Engine, store and service state is process-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// Engine state (data folder, preference stores, log sinks) is process-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

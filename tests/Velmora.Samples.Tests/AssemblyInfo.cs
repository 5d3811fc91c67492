using Xunit;

// The engine runs one process-wide runtime: tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

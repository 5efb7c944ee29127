using Xunit;

// The engine keeps process-wide state (the time, the log, the signal hub, singletons), so test
// classes run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

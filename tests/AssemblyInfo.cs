using Xunit;

// Most tests share the engine's process-wide state (the log and its capture, the data folder and
// the preferences, the signal hub, the framework's singletons, the running world that time and
// the screen are read from), so they form one collection and run one after another. A class that
// touches none of it (the synthesis of songs and voices, the pictures, the analysis) names a
// collection of its own, [Collection(nameof(ItsClass))], and runs beside that one, three at a
// time at most. The codecs' tests stay in the shared collection: beside them, the streamed clips'
// seek test has been seen to wait in vain for its decoder.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly, DisableTestParallelization = false, MaxParallelThreads = 4)]

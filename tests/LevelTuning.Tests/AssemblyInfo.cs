// The tool loads level content through the engine's class-wide asset store, so the tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

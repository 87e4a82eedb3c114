// The engine keeps class-wide state (time, scenes, asset store), so tests of one assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

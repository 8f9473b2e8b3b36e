// These tests run one at a time: raylib has one window per process.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// These tests run one at a time: the app runs in-process and sets the shell's shared state and the process-wide font override.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

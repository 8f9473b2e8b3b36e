// These tests run one at a time: every start sets the shell's shared state, which is process-wide by design.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

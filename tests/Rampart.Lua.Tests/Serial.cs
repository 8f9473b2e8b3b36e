// These tests run one at a time: the binding keeps process-wide hooks and caches (the file loader, the class registrations).
[assembly: CollectionBehavior(DisableTestParallelization = true)]

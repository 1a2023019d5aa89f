// The engine keeps process-wide state (the world, input, resources, log), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// Every test builds its own runtime, and the runtime is process-wide current: run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

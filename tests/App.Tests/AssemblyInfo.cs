// Every test builds its own runtime, and the runtime is process-wide current: run them one at a time.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]

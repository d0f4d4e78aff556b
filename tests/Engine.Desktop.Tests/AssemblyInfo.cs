// A process has one window and one current runtime: the tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

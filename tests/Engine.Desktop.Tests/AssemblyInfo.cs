// raylib has one window per process: every test here runs one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

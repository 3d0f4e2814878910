// Every test here runs the real game in a window on one display and drives one shared pointer: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// The engine keeps one world per process (scenes, clock, input, screen): tests that touch it must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// The engine keeps one world per process (scenes, clock, log listeners): tests that touch it must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

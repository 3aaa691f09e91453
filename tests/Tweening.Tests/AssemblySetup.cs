// The engine keeps one world per process (scenes, clock, managers): tests that touch it must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// Packing touches engine statics (open bundles, the log): tests must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

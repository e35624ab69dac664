// The game keeps its managers, backend client and battle world in static state, as its code expects: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

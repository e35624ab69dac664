// The game keeps its managers, shared random generator and battle world in static state, as its code expects;
// tests that touch it cannot run side by side, so this assembly runs its tests one class at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

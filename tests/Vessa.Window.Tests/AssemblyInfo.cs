// Engine tests share R3's process-wide default providers and the single running world,
// so the test assembly runs its tests one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

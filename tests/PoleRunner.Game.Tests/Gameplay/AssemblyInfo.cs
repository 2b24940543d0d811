// The game's behaviours keep single instances and flags in class-wide fields, so no two tests may run at once.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// The game's behaviours keep single instances (Instance) and flags in class-wide fields, as the game's design
// has them, so no two tests may run at once. The flags that outlive a scene are reset in ProcessFlags.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// The coupon behaviours keep class-wide flags and instances (ObjFileUnpacker.ThreadComplete, the consent and
// loading flags, the single managers) as the game's design has them: run the tests one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// ObjFileUnpacker.ThreadComplete and the model loader's engine are class-wide: run the tests one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// The camera shake and the engines share Engine.Current, and the smoke tests start whole programs:
// one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

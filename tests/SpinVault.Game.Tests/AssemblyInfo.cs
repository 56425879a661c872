// The engine runtime is process-wide (one current runtime), so game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// One engine runtime per process: the tests run one after the other.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

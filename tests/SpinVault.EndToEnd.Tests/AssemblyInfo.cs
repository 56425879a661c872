// Each game a test drives has an X display of its own (PrivateDisplay), so the test classes run
// side by side; a few at a time, as every game renders on the processor.
[assembly: CollectionBehavior(MaxParallelThreads = 4)]

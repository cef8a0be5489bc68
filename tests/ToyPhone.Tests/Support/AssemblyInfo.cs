// Games run headless side by side; each keeps its single instances to its own thread.
[assembly: CollectionBehavior(MaxParallelThreads = 8)]

// Every test plays a whole game on the test's thread; the games' single instances and the
// current world are per thread, so tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

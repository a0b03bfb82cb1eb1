// Every window test runs its game in a child process, each window on an X server of its own (see GameProcess),
// so the test classes run side by side; the tests of one class still run one after another.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]

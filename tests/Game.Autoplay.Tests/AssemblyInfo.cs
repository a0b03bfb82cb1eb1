// The engine keeps its running world in static state, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

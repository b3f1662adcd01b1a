// The engine is one per process and the host keeps static state, so cases in this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

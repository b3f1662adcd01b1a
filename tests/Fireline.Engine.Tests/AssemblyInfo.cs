// The engine is one per process (like a game's runtime), so cases in this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

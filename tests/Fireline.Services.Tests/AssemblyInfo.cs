// These cases share the process log hook and some make an engine current, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

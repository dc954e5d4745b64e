// The engine and the managers are process-wide: the cases of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

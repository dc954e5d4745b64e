// The client's managers and the engine are process-wide: the cases of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

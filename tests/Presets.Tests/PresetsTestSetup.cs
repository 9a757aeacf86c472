// The registry's custom list and the limit engine's level state are process-wide: these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

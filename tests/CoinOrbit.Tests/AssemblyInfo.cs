// Game components are reached through static single instances, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

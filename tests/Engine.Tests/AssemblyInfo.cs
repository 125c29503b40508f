// The engine clock, the event hub and the game data are process-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

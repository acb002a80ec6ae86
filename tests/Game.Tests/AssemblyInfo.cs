// The engine and the game's services are process-wide statics, so tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// The world and the game's singletons are process-wide statics.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

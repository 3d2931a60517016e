// The game keeps process-wide statics (models, the ECS world, screens); its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

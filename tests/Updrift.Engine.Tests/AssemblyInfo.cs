// The engine keeps its clock, pointer and log as statics; its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

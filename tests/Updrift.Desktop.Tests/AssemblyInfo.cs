// Each test starts the desktop program with its own window and sound device; one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

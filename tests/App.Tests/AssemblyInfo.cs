// Engine and app state is partly static (the current host per thread, the logger, the app's global state):
// run the tests one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// The engine log is process-wide and some tests listen to it, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

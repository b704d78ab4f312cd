// The window tests share one window and one display: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

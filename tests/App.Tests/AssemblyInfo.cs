// Whole-program runs share the process-wide services (the analytics hub, the console), one run at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

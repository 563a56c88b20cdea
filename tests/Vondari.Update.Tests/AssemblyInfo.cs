// The in-process start-ups share process-wide singletons (context, timer manager): one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

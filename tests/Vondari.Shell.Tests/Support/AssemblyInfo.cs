// The start-up code keeps process-wide singletons (context, timer manager), so these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

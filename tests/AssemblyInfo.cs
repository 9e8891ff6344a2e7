// Game code keeps static state (shared ammunition, store events, singletons): tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

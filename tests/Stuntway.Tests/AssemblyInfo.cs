// Game code keeps cross-scene state in statics and one engine host is current at a time,
// so tests that start hosts run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

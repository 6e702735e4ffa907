// The runtime keeps one current world per process; tests in an assembly run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

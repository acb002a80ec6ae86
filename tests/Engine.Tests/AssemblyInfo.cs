// The engine is a set of process-wide services (one stage, one clock), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

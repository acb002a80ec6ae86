// The game runs on process-wide services (one stage, one bus, one clock), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

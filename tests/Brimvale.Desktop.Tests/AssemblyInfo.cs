// The engine runtime is a process-wide singleton; tests reset it and must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

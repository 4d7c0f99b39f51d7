// The engine is process-wide state: one headless host (or app process) at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

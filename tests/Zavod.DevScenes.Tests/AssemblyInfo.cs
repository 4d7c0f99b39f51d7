// The engine is process-wide state: one headless host at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

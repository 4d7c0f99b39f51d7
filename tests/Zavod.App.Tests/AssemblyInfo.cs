// The engine is process-wide state: one headless host (or app process) at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// Every test class starts on a fresh engine and fresh application statics.
[assembly: TestFramework("Zavod.App.Tests.Testing.FreshStateTestFramework", "Zavod.App.Tests")]

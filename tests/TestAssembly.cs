// Game behaviours share class-level fields process-wide, and a fresh application start resets them:
// tests that start applications must never overlap.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

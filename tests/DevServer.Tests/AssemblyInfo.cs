// Test classes run side by side: each test's engine runtime is current in its own flow.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = false)]

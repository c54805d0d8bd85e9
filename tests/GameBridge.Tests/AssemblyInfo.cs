// Tests share the bridge's process-wide instances (its singletons and end-of-frame hook), so they run one at a time within this assembly.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

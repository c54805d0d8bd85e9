// Tests share the engine's current runtime and the launcher's static services, so they run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

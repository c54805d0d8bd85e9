// Tests share the engine's current runtime, so they run one at a time within this assembly.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

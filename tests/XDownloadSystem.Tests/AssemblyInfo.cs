// Tests share the download engine's process-wide instance and its static limits (tests set them), so they run one at a time within this assembly.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

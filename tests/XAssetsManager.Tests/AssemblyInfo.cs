// Tests share the asset manager's process-wide instance (XResources) and file system, so they run one at a time within this assembly.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

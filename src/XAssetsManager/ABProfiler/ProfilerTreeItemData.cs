namespace XAssetsManager.ABProfiler;

/// <summary>The position of a sample in the profiler's tree.</summary>
public record struct ProfilerTreeItemData(int ID, int Depth, string Title);

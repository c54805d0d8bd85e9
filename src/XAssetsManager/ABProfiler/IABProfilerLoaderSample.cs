namespace XAssetsManager.ABProfiler;

/// <summary>A loader snapshot shown by the profiler view.</summary>
public interface IABProfilerLoaderSample
{
    ProfilerTreeItemData ItemData { get; set; }
}

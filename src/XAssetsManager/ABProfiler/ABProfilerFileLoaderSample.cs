using System.Collections.Generic;
using XAssetsManager.FileLoader;

namespace XAssetsManager.ABProfiler;

/// <summary>A snapshot of a bundle loader; the profiler view fills it.</summary>
public sealed class ABProfilerFileLoaderSample : IABProfilerLoaderSample
{
    public bool IsDiffSample;
    public string Path = string.Empty;
    public int RefCount;
    public FileLoadState LoadState;
    public List<string> ListDepFileLoaders = new();
    public List<string> ListByDepFileLoaders = new();
    public List<int> ListByDepAssetLoaderIDs = new();

    public ProfilerTreeItemData ItemData { get; set; }
}

using System;
using Engine.Tasks;

namespace XAssetsManager.FileLoader;

/// <summary>A frame-task wait object that ends when its bundle loader is loaded or failed.</summary>
public sealed class ABAsyncLoadOperation : CustomYieldInstruction
{
    private readonly IFileLoader m_abLoader;

    public ABAsyncLoadOperation(IFileLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        m_abLoader = loader;
    }

    /// <summary>The loader waited on.</summary>
    public IFileLoader Loader => m_abLoader;

    public bool IsDone => m_abLoader.LoadState is FileLoadState.AllLoaded or FileLoadState.Failed;

    public bool LoadSuccessfully => m_abLoader.LoadState == FileLoadState.AllLoaded;

    public override bool keepWaiting => !IsDone;
}

using Engine.Tasks;

namespace Engine.Bundles;

/// <summary>An unload that happens at the next frame boundary.</summary>
public sealed class AssetBundleUnloadOperation : AsyncOperation
{
    internal AssetBundleUnloadOperation()
    {
    }

    internal void Finish() => Complete();
}

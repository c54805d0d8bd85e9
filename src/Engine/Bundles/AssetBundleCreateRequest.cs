using Engine.Tasks;

namespace Engine.Bundles;

/// <summary>An asynchronous bundle open; <see cref="AssetBundle"/> is null when the open failed.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    internal AssetBundleCreateRequest()
    {
    }

    public AssetBundle? AssetBundle { get; private set; }

    internal void Finish(AssetBundle? bundle)
    {
        AssetBundle = bundle;
        Complete();
    }
}

using System;
using Engine.Tasks;

namespace Engine.Bundles;

/// <summary>An asynchronous asset load from a bundle; <see cref="Asset"/> is null when nothing matched.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    internal AssetBundleRequest()
    {
    }

    /// <summary>The loaded asset (the first one for a load of all assets).</summary>
    public Core.Object? Asset { get; private set; }

    /// <summary>Every asset a load of all assets gave; one element for a single load.</summary>
    public Core.Object[] AllAssets { get; private set; } = Array.Empty<Core.Object>();

    internal void SetProgress(float value) => Progress = value;

    internal void Finish(Core.Object[] assets)
    {
        AllAssets = assets;
        Asset = assets.Length > 0 ? assets[0] : null;
        Complete();
    }
}

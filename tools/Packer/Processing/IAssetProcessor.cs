using Engine.Bundles;
using Packer.Import;

namespace Packer.Processing;

/// <summary>Turns an imported asset of one kind into bundle content.</summary>
public interface IAssetProcessor
{
    /// <summary>The <see cref="AssetKind"/> it handles.</summary>
    string Kind { get; }

    /// <summary>Checks the asset and adds it to the bundle; throws <see cref="PackException"/> on bad input.</summary>
    void Process(ImportedAsset asset, AssetBundleWriter bundle);
}

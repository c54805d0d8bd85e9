/*
 * Adds an asset's bytes to the bundle with no check of their content.
 */
using System;
using Engine.Bundles;
using Packer.Import;

namespace Packer.Processing;

/// <summary>Stores the bytes unchanged under their kind (font, shader).</summary>
public sealed class RawAssetProcessor : IAssetProcessor
{
    public RawAssetProcessor(string kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        Kind = kind;
    }

    public string Kind { get; }

    public void Process(ImportedAsset asset, AssetBundleWriter bundle)
    {
        ArgumentNullException.ThrowIfNull(asset);
        ArgumentNullException.ThrowIfNull(bundle);
        // The stored kind is the one given at construction; the asset's own Kind is not compared
        // with it.
        bundle.Add(asset.AssetPath, Kind, asset.Bytes);
    }
}

using System;
using Engine.Bundles;
using Packer.Import;

namespace Packer.Processing;

/// <summary>Stores a PNG after checking that it decodes, so a broken image fails the build, not the game.</summary>
public sealed class TextureProcessor : IAssetProcessor
{
    public string Kind => AssetKind.TEXTURE;

    public void Process(ImportedAsset asset, AssetBundleWriter bundle)
    {
        ArgumentNullException.ThrowIfNull(asset);
        ArgumentNullException.ThrowIfNull(bundle);
        try
        {
            bundle.AddTexture(asset.AssetPath, asset.Bytes);
        }
        catch (Exception e) when (e is not ArgumentException and not InvalidOperationException)
        {
            throw new PackException($"not a readable PNG: {asset.SourcePath} ({e.Message})", e);
        }
    }
}

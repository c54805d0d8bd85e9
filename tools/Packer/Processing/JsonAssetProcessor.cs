/*
 * Checks that an asset's bytes parse as JSON, then adds them to the bundle under the kind given at
 * construction. A parse failure becomes a PackException naming the source file and position.
 */
using System;
using System.Text.Json;
using Engine.Bundles;
using Packer.Import;

namespace Packer.Processing;

/// <summary>Object templates and scenes: JSON that must at least parse before it is stored.</summary>
public sealed class JsonAssetProcessor : IAssetProcessor
{
    public JsonAssetProcessor(string kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        Kind = kind;
    }

    public string Kind { get; }

    public void Process(ImportedAsset asset, AssetBundleWriter bundle)
    {
        ArgumentNullException.ThrowIfNull(asset);
        ArgumentNullException.ThrowIfNull(bundle);
        try
        {
            // The parsed document is dropped at once; the bytes are stored as read, comments and
            // trailing commas included.
            using var _ = JsonDocument.Parse(asset.Bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new PackException($"not valid JSON: {asset.SourcePath} ({Description.JsonErrors.Describe(e)})", e);
        }

        bundle.Add(asset.AssetPath, Kind, asset.Bytes);
    }
}

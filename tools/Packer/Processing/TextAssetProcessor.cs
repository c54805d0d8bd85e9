using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using Engine.Bundles;
using GameBridge.Common;
using Packer.Import;
using PathMapAsset = GameBridge.AssetLoadBridge.AssetLoadBridge;

namespace Packer.Processing;

/// <summary>
/// Text assets, stored as they are, except the game's path map: its source is a JSON object of strings,
/// stored in the object-stream form the game reads it in. A map already in that form is checked and kept.
/// </summary>
public sealed class TextAssetProcessor : IAssetProcessor
{
    // An object stream starts with its header record, type 0; JSON text never does.
    private const byte OBJECT_STREAM_HEADER = 0;

    private static readonly JsonSerializerOptions s_mapOptions = new()
    {
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowDuplicateProperties = false,
    };

    public string Kind => AssetKind.TEXT;

    public void Process(ImportedAsset asset, AssetBundleWriter bundle)
    {
        ArgumentNullException.ThrowIfNull(asset);
        ArgumentNullException.ThrowIfNull(bundle);
        var bytes = string.Equals(asset.AssetPath, PathMapAsset.PATH_MAP_ASSET, StringComparison.OrdinalIgnoreCase) ? PathMap(asset) : asset.Bytes;
        bundle.Add(asset.AssetPath, Kind, bytes);
    }

    private static byte[] PathMap(ImportedAsset asset)
    {
        if (asset.Bytes is [OBJECT_STREAM_HEADER, ..])
        {
            try
            {
                PathMapReader.Read(asset.Bytes);
                return asset.Bytes;
            }
            catch (InvalidDataException e)
            {
                throw new PackException($"not a readable path map: {asset.SourcePath} ({e.Message})", e);
            }
        }

        Dictionary<string, string?>? map;
        try
        {
            map = JsonSerializer.Deserialize<Dictionary<string, string?>>(asset.Bytes, s_mapOptions);
        }
        catch (JsonException e)
        {
            throw new PackException($"the path map must be a JSON object of strings: {asset.SourcePath} ({e.Message})", e);
        }

        if (map is null)
        {
            throw new PackException($"the path map must be a JSON object of strings, not null: {asset.SourcePath}");
        }

        var checkedMap = new Dictionary<string, string>(map.Count, StringComparer.Ordinal);
        foreach (var (key, value) in map)
        {
            checkedMap[key] = value ?? throw new PackException($"the path map's entry '{key}' has no value: {asset.SourcePath}");
        }

        return PathMapWriter.Write(checkedMap);
    }
}

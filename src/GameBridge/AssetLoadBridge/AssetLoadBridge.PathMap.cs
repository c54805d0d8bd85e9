using System.Collections.Generic;
using Engine.Assets;
using GameBridge.Common;

namespace GameBridge.AssetLoadBridge;

public sealed partial class AssetLoadBridge
{
    /// <summary>
    /// The game's path map, read from <see cref="PATH_MAP_ASSET"/>; null when the asset is missing or no
    /// service is installed. A damaged map raises <see cref="System.IO.InvalidDataException"/>.
    /// </summary>
    public static Dictionary<string, string>? GetPathMap()
    {
        if (m_bridge?.LoadAssetImmediately(typeof(TextAsset), PATH_MAP_ASSET, null) is not TextAsset asset)
        {
            return null;
        }

        try
        {
            return PathMapReader.Read(asset.Bytes);
        }
        finally
        {
            // Give the use back whether or not it read.
            m_bridge?.DestroyAsset(asset);
        }
    }
}

using System;
using System.Collections.Generic;
using System.Globalization;
using Engine.Assets;
using GameBridge.ChildPackageBridge;

namespace GamePlay.Screens;

/// <summary>Textures the game shows, loaded once through the asset bridge and given back when the game ends.</summary>
internal sealed class ArtCache
{
    private readonly Dictionary<string, Texture2D?> m_textures = new(StringComparer.OrdinalIgnoreCase);
    private readonly string[] m_facePaths = new string[GameAssets.FACE_COUNT + 1];

    public ArtCache()
    {
        for (var i = 1; i <= GameAssets.FACE_COUNT; i++)
        {
            m_facePaths[i] = string.Format(CultureInfo.InvariantCulture, GameAssets.CARD_FACE_FORMAT, i);
        }
    }

    public Texture2D? CardBack => Get(GameAssets.CARD_BACK);

    /// <summary>The face texture of face number <paramref name="face"/> (1-based, wrapped onto the faces there are).</summary>
    public Texture2D? Face(int face) => Get(m_facePaths[(((face - 1) % GameAssets.FACE_COUNT) + GameAssets.FACE_COUNT) % GameAssets.FACE_COUNT + 1]);

    /// <summary>A level's background, only while the art package that holds the backgrounds is installed.</summary>
    public Texture2D? Background(string path)
    {
        if (string.IsNullOrEmpty(path) || !ChildPackageBridge.HasDownloadedPkgTag(GameAssets.ART_PACKAGE_TAG))
        {
            return null;
        }

        return Get(path);
    }

    /// <summary>Forgets the backgrounds (their package was deleted); they are given back first.</summary>
    public void DropBackgrounds()
    {
        var drop = new List<string>();
        foreach (var (path, texture) in m_textures)
        {
            if (path.StartsWith("Assets/Textures/Backgrounds/", StringComparison.OrdinalIgnoreCase))
            {
                GameBridge.AssetLoadBridge.AssetLoadBridge.DestroyAsset(texture);
                drop.Add(path);
            }
        }

        foreach (var path in drop)
        {
            m_textures.Remove(path);
        }
    }

    public void Release()
    {
        foreach (var texture in m_textures.Values)
        {
            GameBridge.AssetLoadBridge.AssetLoadBridge.DestroyAsset(texture);
        }

        m_textures.Clear();
    }

    private Texture2D? Get(string path)
    {
        if (m_textures.TryGetValue(path, out var known))
        {
            return known;
        }

        // A miss is remembered too, so a missing picture is asked for once, not every frame.
        var texture = GameBridge.AssetLoadBridge.AssetLoadBridge.LoadAssetImmediately(typeof(Texture2D), path, null) as Texture2D;
        m_textures[path] = texture;
        return texture;
    }
}

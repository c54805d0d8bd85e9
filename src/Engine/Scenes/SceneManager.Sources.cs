using System;
using System.Collections.Generic;

namespace Engine.Scenes;

public sealed partial class SceneManager
{
    private readonly List<ISceneSource> m_sources = new();

    /// <summary>Adds a place scenes are loaded from; sources are asked in the order they were registered.</summary>
    public void RegisterSceneSource(ISceneSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        // Registering a source again changes nothing: it keeps its first place in the search
        // order.
        if (!m_sources.Contains(source))
        {
            m_sources.Add(source);
        }
    }

    public void UnregisterSceneSource(ISceneSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        m_sources.Remove(source);
    }

    /// <summary>Whether a registered source has the scene, asked without loading it (and without logging a miss).</summary>
    public bool HasScene(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        return TryFindScene(nameOrPath, out _, out _, out _);
    }

    private bool TryFindScene(string nameOrPath, out string scenePath, out byte[] json, out IAssetResolver? assets)
    {
        foreach (var source in m_sources)
        {
            if (source.TryGetScene(nameOrPath, out scenePath, out json, out assets))
            {
                return true;
            }
        }

        // Sources that failed may have written to the out values, so a miss resets them to empty
        // ones.
        scenePath = string.Empty;
        json = Array.Empty<byte>();
        assets = null;
        return false;
    }
}

/*
 * Serves scenes to tests from a dictionary of UTF-8 JSON. Tests fill it with Add, which can be
 * chained, and a lookup hands out the same Assets resolver with every scene it finds.
 */
using System.Collections.Generic;
using System.IO;
using System.Text;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

/// <summary>Scenes held in memory by path; found by path or by file name without extension.</summary>
internal sealed class DictionarySceneSource : ISceneSource
{
    private readonly Dictionary<string, byte[]> m_scenes = new();

    public IAssetResolver? Assets { get; set; }

    public DictionarySceneSource Add(string path, string json)
    {
        // Adding a path again replaces its earlier scene.
        m_scenes[path] = Encoding.UTF8.GetBytes(json);
        return this;
    }

    public bool TryGetScene(string nameOrPath, out string scenePath, out byte[] json, out IAssetResolver? assets)
    {
        foreach (var (path, bytes) in m_scenes)
        {
            // The comparison is case-sensitive. Two scenes with the same file name in different
            // folders both match the bare name and the first one enumerated is returned, so use
            // the full path to tell them apart.
            if (path == nameOrPath || Path.GetFileNameWithoutExtension(path) == nameOrPath)
            {
                scenePath = path;
                json = bytes;
                assets = Assets;
                return true;
            }
        }

        scenePath = string.Empty;
        json = [];
        assets = null;
        return false;
    }
}

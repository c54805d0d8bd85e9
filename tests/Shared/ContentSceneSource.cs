using System;
using System.IO;
using Engine.Scenes;
using Engine.Testing;

namespace Tests.Shared;

/// <summary>
/// Scene files of the repository's demo content, read from one content folder (e.g. "v1") by their
/// path inside it, so tests load the authored scenes through the scene format as the app does.
/// Compiled into the test projects that read the demo content.
/// </summary>
internal sealed class ContentSceneSource : ISceneSource
{
    public ContentSceneSource(string versionFolder) => Folder = Path.Combine(ContentRoot, versionFolder);

    /// <summary>The repository's "content" folder.</summary>
    public static string ContentRoot { get; } = RepoPaths.Of("content");

    public string Folder { get; }

    /// <summary>Resolves the scene's asset references (textures and the like); none by default.</summary>
    public IAssetResolver? Assets { get; set; }

    public bool TryGetScene(string nameOrPath, out string scenePath, out byte[] json, out IAssetResolver? assets)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        assets = Assets;
        var file = Path.GetFullPath(Path.Combine(Folder, nameOrPath));
        if (!file.StartsWith(Folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
        {
            scenePath = string.Empty;
            json = [];
            return false;
        }

        scenePath = nameOrPath;
        json = File.ReadAllBytes(file);
        return true;
    }
}

using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;

namespace Packer.Scaffold;

/// <summary>
/// Writes the smallest project that builds and runs: a pack description, the settings answer, the
/// launch, patch and login scenes with the launch images, and the game's two code modules, laid out
/// as docs/your-own-game.md describes.
/// </summary>
public static class NewProject
{
    /// <summary>The pack description's file name: version 1 of the project.</summary>
    public const string PACK_FILE = "pack.v1.json";

    /// <summary>The settings answer the settings server serves at "&lt;server&gt;setting".</summary>
    public const string SETTINGS_FILE = "setting.json";

    // Project path, then the resource it is written from.
    private static readonly (string Path, string Resource)[] s_files =
    [
        (PACK_FILE, "pack.v1.json"),
        (SETTINGS_FILE, "setting.json"),
        ("assets/Launch/LaunchScene.scene", "LaunchScene.scene"),
        ("assets/Launch/publisher_logo.png", "publisher_logo.png"),
        ("assets/Launch/channel_logo.png", "channel_logo.png"),
        ("assets/Assets/ResPackerConfigurations/ResPatchScene.scene", "ResPatchScene.scene"),
        ("assets/Assets/Scene/LoginScene.scene", "LoginScene.scene"),
        ("game/GameProto/Messages.cs", "Messages.cs.template"),
        ("game/GamePlay/GameApp.cs", "GameApp.cs.template"),
    ];

    /// <summary>The files written, relative to the project folder, forward slashes.</summary>
    public static IReadOnlyList<string> Files { get; } = s_files.Select(f => f.Path).ToArray();

    /// <summary>
    /// Writes the project into <paramref name="folder"/>, which may exist but must be empty, so
    /// nothing of a person's is overwritten. Returns the full paths written.
    /// </summary>
    public static IReadOnlyList<string> Write(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var root = Path.GetFullPath(folder);
        if (File.Exists(root))
        {
            throw new PackException($"{root} is a file; name a new or empty folder");
        }

        if (Directory.Exists(root) && Directory.EnumerateFileSystemEntries(root).Any())
        {
            throw new PackException($"{root} is not empty; name a new or empty folder");
        }

        var written = new List<string>(s_files.Length);
        foreach (var (path, resource) in s_files)
        {
            var target = Path.Combine(root, path.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            using var source = typeof(NewProject).Assembly.GetManifestResourceStream("scaffold/" + resource)
                ?? throw new InvalidOperationException("the packer carries no template file " + resource);
            using var output = File.Create(target);
            source.CopyTo(output);
            written.Add(target);
        }

        return written;
    }
}

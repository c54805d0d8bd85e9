using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;

namespace Packer.Code;

/// <summary>
/// The assemblies a game module compiles against (the framework's reference assemblies, the engine's and
/// the bridge library's), as recorded when the packer itself was built.
/// </summary>
public static class GameReferences
{
    private const string RESOURCE = "game-references.txt";

    private static readonly Lazy<IReadOnlyList<string>> s_paths = new(() => ReadResourceLines(RESOURCE));

    /// <summary>Full paths of the reference assemblies.</summary>
    public static IReadOnlyList<string> Paths => s_paths.Value;

    /// <summary>The reference assembly of a module file name ("Engine.dll"), or null.</summary>
    public static string? Find(string moduleFileName)
    {
        ArgumentNullException.ThrowIfNull(moduleFileName);
        return Paths.FirstOrDefault(p => string.Equals(Path.GetFileName(p), moduleFileName, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>The non-empty lines of a text the packer's build put inside it.</summary>
    internal static IReadOnlyList<string> ReadResourceLines(string resource)
    {
        using var stream = typeof(GameReferences).Assembly.GetManifestResourceStream(resource)
            ?? throw new PackException($"the packer was built without its {resource}");
        using var reader = new StreamReader(stream);
        var paths = new List<string>();
        while (reader.ReadLine() is { } line)
        {
            if (line.Length > 0)
            {
                paths.Add(line);
            }
        }

        return paths;
    }
}

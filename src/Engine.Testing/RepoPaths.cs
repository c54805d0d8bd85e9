using System.IO;
using System.Runtime.CompilerServices;

namespace Engine.Testing;

/// <summary>Folders of the repository the tests run from, found from this file's place in it.</summary>
public static class RepoPaths
{
    /// <summary>The repository's root folder.</summary>
    public static string Root { get; } = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(ThisFile())!, "..", ".."));

    /// <summary>The full path of a path relative to the repository's root.</summary>
    public static string Of(params string[] relative) => Path.Combine([Root, .. relative]);

    private static string ThisFile([CallerFilePath] string path = "") => path;
}

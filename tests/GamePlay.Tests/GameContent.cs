/*
 * Finds the demo content from this source file's path, which the compiler fills in, so the working
 * directory does not matter; two folders up is the repository root.
 */
using System.IO;
using System.Runtime.CompilerServices;

namespace GamePlay.Tests;

/// <summary>Where the demo content lives in the repository.</summary>
internal static class GameContent
{
    public static string Root => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(ThisFile())!, "..", "..", "content"));

    public static string Version(int v) => Path.Combine(Root, "v" + v.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private static string ThisFile([CallerFilePath] string path = "") => path;
}

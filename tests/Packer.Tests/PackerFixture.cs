/*
 * Supplies the packer tests with the demo description paths, fresh temp folders and a text file
 * writer that creates missing parent folders. A folder from NewTempFolder belongs to its caller,
 * who has to delete it.
 */
using System;
using System.IO;
using Engine.Testing;

namespace Packer.Tests;

/// <summary>The repository's demo content and a temp folder per test.</summary>
internal static class PackerFixture
{
    /// <summary>The repository root.</summary>
    public static string RepoRoot => RepoPaths.Root;

    public static string DemoDescription(int version) => Path.Combine(RepoRoot, "content", $"pack.v{version}.json");

    public static string NewTempFolder()
    {
        // The GUID keeps folders apart when tests run in parallel.
        var path = Path.Combine(Path.GetTempPath(), "packer-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    public static void Write(string root, string relative, string text)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}

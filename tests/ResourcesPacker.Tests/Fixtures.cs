using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Text;
using Engine.Storage;

namespace ResourcesPacker.Tests;

internal static class Fixtures
{
    public static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>A zip with the given entries in order (a name ending in "/" is a folder entry).</summary>
    public static void WriteZip(string path, params (string Name, byte[]? Data)[] entries)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, data) in entries)
        {
            var entry = zip.CreateEntry(name, CompressionLevel.Fastest);
            if (data is not null)
            {
                using var s = entry.Open();
                s.Write(data);
            }
        }
    }

    /// <summary>An app package: each key is a full entry name ("assets/...", "resources/...").</summary>
    public static void WriteAppPackage(string path, IReadOnlyDictionary<string, byte[]> entries)
    {
        using var writer = new AppPackageWriter(path);
        foreach (var (name, data) in entries)
        {
            writer.AddEntry(name, data);
        }
    }
}

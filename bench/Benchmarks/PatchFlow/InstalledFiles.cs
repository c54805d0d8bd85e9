using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using ResourcesPacker.Datas;
using ResourcesPacker.Utilities;

namespace Benchmarks.PatchFlow;

/// <summary>A folder of installed files for the integrity benchmarks, written once and kept between runs.</summary>
internal static class InstalledFiles
{
    /// <summary>
    /// Makes <paramref name="count"/> files of <paramref name="size"/> random bytes under <paramref name="root"/>
    /// (unless they are there already) and returns their records; with <paramref name="hashed"/> each carries its CRC-32.
    /// </summary>
    public static List<ResInfo> Ensure(string root, int count, int size, bool hashed)
    {
        var random = new Random(42);
        var content = new byte[size];
        var files = new List<ResInfo>(count);
        for (var i = 0; i < count; i++)
        {
            var relative = string.Create(CultureInfo.InvariantCulture, $"bundles/group_{i % 500:D3}/asset_{i:D6}.ab");
            var path = Path.Combine(root, relative);
            if (!File.Exists(path) || new FileInfo(path).Length != size)
            {
                random.NextBytes(content);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, content);
            }

            files.Add(new ResInfo { FilePath = relative, Size = (uint)size, Hash = hashed ? Utils.GetFileCrc32(path) : 0 });
        }

        return files;
    }
}

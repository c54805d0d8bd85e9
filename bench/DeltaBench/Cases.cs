using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using Engine.Bundles;

namespace DeltaBench;

/// <summary>
/// Old and new bundles of the four cases, written the way the packer writes bundles (a zip with bundle.json and one
/// entry per asset: textures stored, JSON deflated unless every entry is stored): 400 textures and 200 JSON assets,
/// the JSON 95 % of the raw bytes.
/// </summary>
internal static class Cases
{
    public static readonly string[] Names = ["a", "b", "c", "d"];

    public static void Write(string folder, int mib, bool storeAll)
    {
        // Mostly JSON, as in a data-heavy bundle: there the deflated entries are what a small change spoils.
        var textureSize = (int)((long)mib * 1024 * 1024 / 20 / 400);
        var jsonSize = (int)((long)mib * 1024 * 1024 * 19 / 20 / 200);
        var old = Assets(seed: 1, textureSize, jsonSize, version: 1);
        foreach (var name in Names)
        {
            var dir = Path.Combine(folder, name);
            Directory.CreateDirectory(dir);
            Bundle(old, storeAll).WriteToFile(Path.Combine(dir, "old.ab"));
            Bundle(Changed(name, old, textureSize, jsonSize), storeAll).WriteToFile(Path.Combine(dir, "new.ab"));
        }
    }

    private static List<(string Path, bool Texture, byte[] Bytes)> Changed(string name, List<(string Path, bool Texture, byte[] Bytes)> old, int textureSize, int jsonSize)
    {
        var assets = new List<(string Path, bool Texture, byte[] Bytes)>(old);
        var random = new Random(42);
        switch (name)
        {
            case "a":
            case "b":
                // 5 % of the textures and 10 % of the JSON assets get new bytes.
                for (var i = 0; i < 20; i++)
                {
                    var t = random.Next(400);
                    assets[t] = (assets[t].Path, true, Noise(random.Next(), textureSize));
                    var j = 400 + random.Next(200);
                    assets[j] = (assets[j].Path, false, Json(random.Next(), jsonSize, version: 2));
                }

                if (name == "b")
                {
                    assets.RemoveRange(100, 10);
                    for (var i = 0; i < 20; i++)
                    {
                        assets.Add(("Assets/New/tex_" + i + ".png", true, Noise(1000 + i, textureSize)));
                    }
                }

                return assets;
            case "c":
                // Every JSON asset changes its version field only (one digit more).
                for (var j = 400; j < 600; j++)
                {
                    assets[j] = (assets[j].Path, false, Json(j, jsonSize, version: 10));
                }

                return assets;
            default:
                return Assets(seed: 99, textureSize, jsonSize, version: 3);
        }
    }

    private static List<(string Path, bool Texture, byte[] Bytes)> Assets(int seed, int textureSize, int jsonSize, int version)
    {
        var list = new List<(string, bool, byte[])>(600);
        for (var i = 0; i < 400; i++)
        {
            list.Add(("Assets/Textures/tex_" + i + ".png", true, Noise((seed * 1000) + i, textureSize)));
        }

        for (var j = 400; j < 600; j++)
        {
            list.Add(("Assets/Data/item_" + j + ".json", false, Json(seed == 1 ? j : (seed * 1000) + j, jsonSize, version)));
        }

        return list;
    }

    private static AssetBundleWriter Bundle(List<(string Path, bool Texture, byte[] Bytes)> assets, bool storeAll)
    {
        var writer = new AssetBundleWriter("bench/case.ab") { StoreEntries = storeAll };
        foreach (var (path, texture, bytes) in assets)
        {
            writer.Add(path, texture ? AssetKind.TEXTURE : AssetKind.TEXT, bytes);
        }

        return writer;
    }

    // Incompressible, like PNG data.
    private static byte[] Noise(int seed, int size)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    // JSON records with words and numbers, compressible like real game data; the version field comes first.
    private static byte[] Json(int seed, int size, int version)
    {
        var random = new Random(seed);
        var sb = new StringBuilder(size + 256);
        sb.Append("{\"version\":").Append(version).Append(",\"rows\":[");
        string[] words = ["sword", "shield", "potion", "forest", "desert", "level", "reward", "enemy", "boss", "coin"];
        while (sb.Length < size)
        {
            sb.Append("{\"id\":\"").Append(random.NextInt64().ToString("x16", CultureInfo.InvariantCulture)).Append("\",\"seed\":")
                .Append(random.Next().ToString(CultureInfo.InvariantCulture))
                .Append(",\"name\":\"").Append(words[random.Next(words.Length)]).Append('_').Append(words[random.Next(words.Length)])
                .Append("\",\"power\":").Append(random.Next(1000).ToString(CultureInfo.InvariantCulture)).Append("},");
        }

        sb.Append("{}]}");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }
}

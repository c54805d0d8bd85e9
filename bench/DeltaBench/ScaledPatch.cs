/*
 * Builds one patch on disk and then measures it. Make writes both sides: the old bundles into the
 * device folder, and the new bundles, the catalog, the deltas and their index into the server
 * folder. Run copies the device folder into a fresh sandbox, fetches the catalog from a server
 * that has to be serving what Make wrote, and downloads the files whose checksums differ. The two
 * share no memory; they meet in those folders and in the catalog bytes, from which the name of the
 * delta index is derived.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using System.Text;
using Engine.Bundles;
using Engine.Hosting;
using ResourcesPacker.Datas;
using ResourcesPacker.Delta;
using ResourcesPacker.Download;
using Engine.Checksums;
using ResourcesPacker.Utilities;

namespace DeltaBench;

/// <summary>
/// One patch with and without deltas: a scaled build of 40 bundles (20 stored textures and 10 deflated JSON
/// assets each) whose v2 changes 5 % of all assets, v1 on the device and v2 with its deltas on the server; then the
/// patch's download list through the download engine in the headless loop, whole files or deltas. Scrambled, each
/// bundle is stored XORed with its own hash string, as a scrambled build stores it, and its delta is made over both
/// sides descrambled.
/// </summary>
internal static class ScaledPatch
{
    /// <summary>
    /// These three counts set both the share of changed assets and the numbering: 40 * 30 = 1200
    /// assets, numbered bundle * 30 + asset, so asset 5 of bundle 2 is number 65.
    /// </summary>
    private const int BUNDLES = 40;
    private const int TEXTURES = 20;
    private const int JSONS = 10;

    public static void Make(string www, string device, int level, bool scrambled = false)
    {
        // The fixed seed picks the same assets at each build, which keeps separate builds
        // comparable.
        var random = new Random(7);
        var catalog = new ResPatchCatalog { VersionString = "2.0.0", VersionNum = 2, ResInfoList = [] };
        var changed = new HashSet<int>();
        // 1200 / 20 = 60 distinct numbers. One drawn twice does not grow the set, so the loop goes
        // on until 60 are in.
        while (changed.Count < BUNDLES * (TEXTURES + JSONS) / 20)
        {
            changed.Add(random.Next(BUNDLES * (TEXTURES + JSONS)));
        }

        var index = new DeltaIndex { VersionString = "2.0.0", VersionNum = 2 };
        Directory.CreateDirectory(Path.Combine(www, DeltaIndex.FOLDER));
        for (var b = 0; b < BUNDLES; b++)
        {
            var path = string.Create(CultureInfo.InvariantCulture, $"bundles/b{b:00}.ab");
            var oldPath = Path.Combine(device, path);
            var newPath = Path.Combine(www, ConstValue.SINGLE_SERVER_FILE_DIR_NAME, path);
            Bundle(b, _ => false).WriteToFile(oldPath);
            Bundle(b, a => changed.Contains((b * (TEXTURES + JSONS)) + a)).WriteToFile(newPath);
            // Scrambling rewrites the files in place, so it has to come before the reads below:
            // size and CRC in the catalog must describe the bytes as stored.
            var oldKey = scrambled ? ScrambleInPlace(oldPath) : string.Empty;
            var newKey = scrambled ? ScrambleInPlace(newPath) : string.Empty;
            var newBytes = File.ReadAllBytes(newPath);
            var oldBytes = File.ReadAllBytes(oldPath);
            var file = new ResInfo { FilePath = path, Size = (uint)newBytes.Length, Hash = Crc32.Append(0, newBytes), MD5 = "v2" };
            catalog.ResInfoList.Add(file);
            // An unchanged bundle stays in the catalog but gets no delta. Equal plain bytes give
            // an equal key, so the comparison also works on scrambled files.
            if (oldBytes.AsSpan().SequenceEqual(newBytes))
            {
                continue;
            }

            // The final name contains the delta's own CRC, known only once it is written, so it is
            // made under a passing name and then moved.
            var temp = Path.Combine(www, DeltaIndex.FOLDER, "part");
            DeltaCodec.Create(oldPath, newPath, temp, new DeltaOptions { Level = level }, Encoding.UTF8.GetBytes(oldKey), Encoding.UTF8.GetBytes(newKey));
            var delta = File.ReadAllBytes(temp);
            var entry = new DeltaIndexEntry
            {
                FilePath = path, OldSize = (uint)oldBytes.Length, OldHash = Crc32.Append(0, oldBytes), DeltaSize = (uint)delta.Length,
                DeltaHash = Crc32.Append(0, delta), NewSize = file.Size, NewHash = file.Hash, OldScrambleKey = oldKey, NewScrambleKey = newKey,
            };
            entry.DeltaName = DeltaIndex.DeltaNameFor(entry.OldHash, entry.NewHash, entry.DeltaHash);
            File.Move(temp, Path.Combine(www, entry.DeltaName), overwrite: true);
            index.Entries.Add(entry);
        }

        using var transfer = new BinaryTransfer();
        catalog.Serialize(transfer);
        var catalogBytes = transfer.Buffer;
        File.WriteAllBytes(Path.Combine(www, ConstValue.CATALOG_FILE_NAME), catalogBytes);
        // The index is filed under a name computed from the exact catalog bytes, so the catalog
        // must be complete by now; Run hands the same bytes to DeltaDownloader.
        File.WriteAllBytes(Path.Combine(www, DeltaIndex.KeyFor(catalogBytes)), index.ToBytes());
    }

    /// <summary>Runs the download list of the changed files; prints seconds (in all, and until the size question's answer), bytes asked for and frames.</summary>
    public static int Run(string url, string device, string work, bool deltas)
    {
        // A leftover sandbox could already be patched, and File.Copy below throws when its target
        // exists.
        if (Directory.Exists(work))
        {
            Directory.Delete(work, recursive: true);
        }

        using var host = new HeadlessHost(sandboxRoot: work);
        host.Runtime.MakeCurrent();
        var data = host.Runtime.Folders.PersistentDataPath;
        foreach (var file in Directory.EnumerateFiles(device, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(data, Path.GetRelativePath(device, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        // The two parts are joined as they are, so url has to end in a slash.
        var catalogBytes = new System.Net.Http.HttpClient().GetByteArrayAsync(url + ConstValue.CATALOG_FILE_NAME).GetAwaiter().GetResult();
        var catalog = ResPatchCatalog.FromBytes(catalogBytes);
        // ToList fixes the selection here: left lazy, the filter would run again after the patch
        // and find nothing to check. The hashing is also done before the clock starts.
        var files = catalog.ResInfoList!.Where(f => Utils.GetFileCrc32(Path.Combine(data, f.FilePath)) != f.Hash).Cast<IFileInfo>().ToList();
        using IDownloader downloader = deltas ? new DeltaDownloader([url], catalogBytes) : new ResDownloader([url]);
        var watch = Stopwatch.StartNew();
        long? asked = null;
        // Null in asked means no answer yet, which zero could not express, since zero bytes is a
        // valid answer. If the callback comes within this call, no frame is stepped for it.
        downloader.GetHasDownloadedSize(files, null, (done, total, _) => asked = total - done, true);
        var frames = 0;
        while (asked is null)
        {
            host.Step(1);
            frames++;
        }

        var question = watch.Elapsed.TotalSeconds;
        downloader.Download(files);
        while (!downloader.IsDone)
        {
            host.Step(1);
            downloader.OnUpdate(1f / 60);
            frames++;
        }

        var seconds = watch.Elapsed.TotalSeconds;
        // The files are hashed again from disk, after the time is taken, so the check is not
        // measured.
        var ok = files.All(f => Utils.GetFileCrc32(Path.Combine(data, f.FilePath)) == f.Hash);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"mode={(deltas ? "delta" : "whole")} seconds={seconds:F3} question={question:F3} asked={asked} files={files.Count} frames={frames} ok={(ok ? 1 : 0)}"));
        return ok ? 0 : 1;
    }

    // As the packer scrambles a bundle: XORed by position with the hash string of its plain bytes, which is its key.
    private static string ScrambleInPlace(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // The key comes from the plain bytes and has to be kept: it cannot be computed again from
        // the scrambled file.
        var key = Convert.ToHexStringLower(MD5.HashData(bytes));
        XorScramble.Apply(bytes, 0, Encoding.UTF8.GetBytes(key));
        File.WriteAllBytes(path, bytes);
        return key;
    }

    private static AssetBundleWriter Bundle(int b, Func<int, bool> changed)
    {
        var writer = new AssetBundleWriter(string.Create(CultureInfo.InvariantCulture, $"bundles/b{b:00}.ab"));
        for (var a = 0; a < TEXTURES + JSONS; a++)
        {
            // Content depends on the seed alone. Asset 5 of bundle 2 has seed 2005, or 502005 when
            // changed; the highest unchanged seed is 39029, so the two ranges do not meet.
            var seed = (b * 1000) + a + (changed(a) ? 500_000 : 0);
            var random = new Random(seed);
            if (a < TEXTURES)
            {
                var bytes = new byte[150_000];
                random.NextBytes(bytes);
                writer.Add(string.Create(CultureInfo.InvariantCulture, $"Assets/T{b}/t{a}.png"), AssetKind.TEXTURE, bytes);
            }
            else
            {
                // Join walks the lazy sequence once and in order, so one seed gives one text.
                var text = string.Join(",", Enumerable.Range(0, 4000).Select(i => "{\"id\":" + random.Next(100000).ToString(CultureInfo.InvariantCulture) + "}"));
                writer.AddText(string.Create(CultureInfo.InvariantCulture, $"Assets/J{b}/j{a}.json"), "[" + text + "]");
            }
        }

        return writer;
    }
}

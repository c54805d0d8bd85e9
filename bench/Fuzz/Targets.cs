/*
 * Defines what the fuzzer feeds to each of seven parsers. Each target method builds its seeds at
 * once, mostly with the project's own writers, and returns them with a delegate that parses one
 * input and a filter for the exceptions that input may cause. Several delegates also use the
 * parsed result, so that a value which parses but breaks later code is found too. Serialize and
 * ZipOf turn objects and entry lists into seed bytes, and the scratch folder is handed only to
 * Tags and Zip.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Linq;
using System.Text;
using System.Text.Json;
using GameBridge.Common;
using ResourcesPacker.CompressTools;
using ResourcesPacker.Datas;
using ResourcesPacker.Utilities;
using XAssetsManager.Manifest;

namespace Fuzz;

/// <summary>The seven readers of outside bytes, each with a few valid seeds built here.</summary>
internal static class Targets
{
    public static IReadOnlyList<FuzzTarget> All(string scratch) => new[]
    {
        Catalog(), Tags(scratch), ParentFileList(), AssetConfiguration(), Zip(scratch), PathMap(), DeltaIndex(),
    };

    // Seeds of both formats: without keys ("VDI1") and with a scrambled entry ("VDI2").
    private static FuzzTarget DeltaIndex()
    {
        // The delta name is made from the same values the entry holds as OldHash (i), NewHash (7)
        // and DeltaHash (8), so a change to one of them here must be made in both places.
        var index = new ResourcesPacker.Datas.DeltaIndex
        {
            VersionString = "2.0.0", VersionNum = 2,
            Entries = Enumerable.Range(0, 3).Select(i => new DeltaIndexEntry
            {
                FilePath = "bundles/b" + i + ".ab", OldSize = 900, OldHash = (uint)i, DeltaName = ResourcesPacker.Datas.DeltaIndex.DeltaNameFor((uint)i, 7, 8),
                DeltaSize = 90, DeltaHash = 8, NewSize = 1000, NewHash = 7,
            }).ToList(),
        };
        // These bytes must be taken before the keys are set below, since the same index object is
        // changed and written again as the second seed.
        var plain = index.ToBytes();
        index.Entries[1].OldScrambleKey = "0123456789abcdef0123456789abcdef";
        index.Entries[1].NewScrambleKey = "fedcba9876543210fedcba9876543210";
        return new FuzzTarget("delta_index", new[] { plain, index.ToBytes() }, bytes =>
        {
            // The full name is needed because DeltaIndex alone would mean this class's method in
            // an expression.
            var read = ResourcesPacker.Datas.DeltaIndex.FromBytes(bytes);
            foreach (var entry in read.Entries)
            {
                // The answer is dropped on purpose: a malformed entry is a normal outcome here,
                // and only an exception from the check matters.
                _ = DeltaChoice.IsWellFormed(entry);
            }

            _ = read.ToString();
        }, e => e is EndOfStreamException or InvalidDataException, 64 * 1024);
    }

    private static FuzzTarget Catalog()
    {
        var files = Enumerable.Range(0, 4).Select(i => new ResInfo
        {
            FilePath = "bundles/ui/item_" + i + ".ab", Size = (uint)(1000 + i), Hash = (uint)(0xABCD00 + i), MD5 = "0123456789abcdef0123456789abcdef",
        }).ToList();
        // The index lists refer to positions in files: 0 and 1 in the base package, 2 in the
        // levels package with its volume, and 3 in the compressed file, so each of the four is
        // used once.
        var catalog = new ResPatchCatalog
        {
            VersionString = "1.2.3", VersionNum = 12,
            ResInfoList = files,
            ResPkgInfoList = new List<ResPackageInfo>
            {
                new() { TagIndex = 0, FilePath = "pkg/base.zip", Size = 900, RawSize = 2000, Hash = 7, ResInfoIndexList = new List<int> { 0, 1 } },
                new()
                {
                    TagIndex = 2, FilePath = "pkg/levels.zip", Size = 500, RawSize = 1001, Hash = 8, ResInfoIndexList = new List<int> { 2 },
                    ResPkgVolumeInfoList = new List<ResPackageVolumeInfo> { new() { FilePath = "pkg/levels_0.zip", Size = 300, RawSize = 600, Hash = 9 } },
                },
            },
            ResCompressedFileInfoList = new List<ResCompressedFileInfo>
            {
                new() { FilePath = "zip/c0.zip", Size = 50, RawSize = 1003, Hash = 10, ResInfoIndexList = new List<int> { 3 } },
            },
        };
        // The second seed is a catalog with nothing set, which gives mutation a very small valid
        // start.
        var seeds = new List<byte[]> { Serialize(catalog.Serialize), Serialize(new ResPatchCatalog().Serialize) };
        return new FuzzTarget("catalog", seeds, bytes =>
        {
            var read = ResPatchCatalog.FromBytes(bytes);
            // The package list can be null after reading, and the empty fallback keeps that from
            // counting as a crash. Exceptions from PrepareResInfoList pass through the same filter
            // as those from parsing.
            foreach (var package in read.ResPkgInfoList ?? [])
            {
                package.PrepareResInfoList(read);
            }

            _ = read.ToString();
        }, e => e is EndOfStreamException or InvalidDataException or ArgumentOutOfRangeException, 64 * 1024);
    }

    private static FuzzTarget Tags(string scratch)
    {
        var tags = new DownloadedPackageTags(scratch);
        tags.Add(3);
        tags.Add(7);
        tags.Add(-1);
        // Each input is read into a new object, so tags from one input cannot affect the next. The
        // filter accepts only a premature end of data.
        return new FuzzTarget("tags", new[] { Serialize(tags.Serialize), new byte[4] },
            bytes => new DownloadedPackageTags(scratch).Deserialize(new BinaryTransfer(bytes)),
            e => e is EndOfStreamException, 16 * 1024);
    }

    private static FuzzTarget ParentFileList()
    {
        var data = new ParentFileListData
        {
            Version = 20261224,
            Items = Enumerable.Range(0, 5).Select(i => new ParentFileItem { Name = "bundles/shared_" + i + ".ab", Size = 4096L * (i + 1) }).ToList(),
        };
        // Mutated bytes need not be valid UTF-8: GetString replaces bad sequences instead of
        // throwing, so Init still gets a string. The filter below compares the exact type, so
        // subclasses such as ArgumentNullException still count as crashes.
        var seeds = new[] { JsonSerializer.SerializeToUtf8Bytes(data), Encoding.UTF8.GetBytes("{\"Version\":1,\"Items\":[]}") };

        // A repeated name is the list's documented failure (a plain argument error from the table), besides bad JSON.
        return new FuzzTarget("parent_file_list", seeds, bytes => new ParentFileList().Init(Encoding.UTF8.GetString(bytes)),
            e => e is JsonException || e.GetType() == typeof(ArgumentException), 64 * 1024);
    }

    private static FuzzTarget AssetConfiguration()
    {
        // The three shared lists and ABInfos run in parallel, one position per bundle. ABIndex and
        // IndexDeps are positions in them, so they must stay within 0 to 2 for the seed to be
        // valid; the bundle at 2 depends on 0 and 1.
        var config = new XABConfig
        {
            SharedABNames = new List<string> { "base.ab", "ui/main.ab", "levels/one.ab" },
            ShareABHashes = new List<string> { "h0", "h1", "h2" },
            ShareABCrc32s = new List<string> { "1", "2", "3" },
            ABInfos = new List<XABInfo> { new(), new() { IndexDeps = new List<int> { 0 } }, new() { IndexDeps = new List<int> { 0, 1 } } },
            AssetToABs = new List<XAssetToAB>
            {
                new() { AssetPath = "Assets/Base.txt", ABIndex = 0 },
                new() { AssetPath = "Assets/UI/Logo", RealAssetPath = "Assets/UI/Logo.png", ABIndex = 1 },
                new() { AssetPath = "Assets/Levels/One.scene", ABIndex = 2 },
            },
            RemoteSetting = new RemoteSetting { URL = "http://127.0.0.1/bundles/", RetryCount = 3 },
        };
        var transfer = new DataTransfer();
        config.Serialize(transfer);
        return new FuzzTarget("asset_configuration", new[] { transfer.Buffer }, bytes =>
        {
            var read = new XABConfig();
            read.Deserialize(new DataTransfer(bytes));
            // Building the manifest makes use of the parsed configuration, so a bad index that
            // Deserialize lets through can still show up here.
            _ = new XABManifest(read);
        }, e => e is IndexOutOfRangeException or InvalidDataException, 64 * 1024);
    }

    private static FuzzTarget Zip(string root)
    {
        var scratch = Path.Combine(root, "zip");
        Directory.CreateDirectory(scratch);
        var archive = Path.Combine(scratch, "in.zip");
        var target = Path.Combine(scratch, "out");
        // The first seed has folders and compressed files, the second stored data, and the third
        // names that point out of the target folder, which extraction must not follow.
        var seeds = new List<byte[]>
        {
            ZipOf(CompressionLevel.Optimal, ("a.txt", Encoding.UTF8.GetBytes("hello")), ("d/", null), ("d/b.bin", new byte[3000]), ("d/e/c.txt", Encoding.UTF8.GetBytes(new string('x', 500)))),
            ZipOf(CompressionLevel.NoCompression, ("s.bin", Enumerable.Range(0, 700).Select(i => (byte)i).ToArray()), ("t.txt", Encoding.UTF8.GetBytes("stored"))),
            ZipOf(CompressionLevel.Optimal, ("../up.txt", new byte[10]), ("/abs.txt", new byte[10]), ("ok/../../x.txt", new byte[10]), ("ok/f.txt", new byte[10])),
        };

        // Extraction reports every failure in its result: any exception at all is a crash. Bounded as the patch flow bounds it.
        var options = ZipExtractOptions.ForDeclaredSize(16 * 1024, overwrite: true);
        return new FuzzTarget("zip", seeds, bytes =>
        {
            File.WriteAllBytes(archive, bytes);
            _ = ZipTools.Extract(archive, target, options, null);
            var outside = Directory.GetFileSystemEntries(scratch);
            // Only in.zip and out belong in this folder. An entry such as ../up.txt, if followed
            // from out, would land beside them as a third item and raise the exception below,
            // which the filter never accepts.
            if (outside.Length > 2 || outside.Any(p => p != archive && p != target))
            {
                throw new InvalidOperationException("extraction wrote outside its folder: " + string.Join(", ", outside));
            }

            // The next input must start without files left by this one. Extraction may fail before
            // it creates the folder, and deleting a missing folder throws, which would be reported
            // as a crash.
            if (Directory.Exists(target))
            {
                Directory.Delete(target, recursive: true);
            }
        }, _ => false, 512 * 1024);
    }

    private static FuzzTarget PathMap()
    {
        var seeds = new[]
        {
            PathMapWriter.Write(new Dictionary<string, string> { ["ui/main"] = "bundles/ui/main.ab", ["levels/one"] = "bundles/levels/one.ab", ["a"] = "b" }),
            PathMapWriter.Write(new Dictionary<string, string>()),
        };
        // Only InvalidDataException is accepted, so running off the end of the data counts as a
        // crash here, unlike in Catalog.
        return new FuzzTarget("path_map", seeds, bytes => PathMapReader.Read(bytes), e => e is InvalidDataException, 256 * 1024);
    }

    /// <summary>
    /// The buffer is fetched before the using declaration disposes the transfer.
    /// </summary>
    private static byte[] Serialize(Action<BinaryTransfer> write)
    {
        using var transfer = new BinaryTransfer();
        write(transfer);
        return transfer.Buffer;
    }

    private static byte[] ZipOf(CompressionLevel level, params (string Name, byte[]? Data)[] entries)
    {
        using var memory = new MemoryStream();
        // The archive's central directory is written when it is disposed, so this block must close
        // before ToArray reads the stream; leaveOpen keeps the stream usable after that.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                var entry = zip.CreateEntry(name, level);
                // Null data leaves an entry without content, as for the folder d/. In create mode
                // only one entry can be open at a time, so its stream is closed before the next
                // entry is made.
                if (data is not null)
                {
                    using var s = entry.Open();
                    s.Write(data);
                }
            }
        }

        return memory.ToArray();
    }
}

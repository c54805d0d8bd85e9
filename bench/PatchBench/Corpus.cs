/*
 * Builds the patch folder that the bench downloads from: loose files, zip packages, a binary
 * catalog describing both, a curl config and a list of archives. Make drives the work. Plain and
 * Package write their payloads and append matching records to the shared catalog and curl writer,
 * and the catalog is serialized after the last of them. One seeded Random runs through the whole
 * build, so the order of calls decides the bytes. DownloadList works on a loaded catalog and picks
 * out what has to be requested.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.IO.Compression;
using Engine.Checksums;
using ResourcesPacker.Datas;
using ResourcesPacker.Utilities;

namespace PatchBench;

/// <summary>
/// A scaled-up patch with a fixed seed: 2,000 small plain files under "Total/", two packages of about 110 MiB and one
/// of the same size split into four volumes, with the catalog that lists them and a curl config that fetches the same.
/// The "live" shape is a live game's patch instead: 300 plain files of 1-64 KiB, 20 bundles of 1-8 MiB and two
/// packages of about 100 MiB.
/// </summary>
internal static class Corpus
{
    public const string CATALOG = "res_patch_catalog.bin";

    /// <summary>Plain files of one byte beside the patch, for measuring what the frame rules cost a file.</summary>
    public const int ONE_BYTE_FILES = 20;

    public static readonly byte[] OneByte = [42];

    /// <summary>
    /// Make writes these paths under "Total/" and the calibration requests them, so both sides must
    /// get them from here: 0 gives "calibrate/b00.bin" and 19 gives "calibrate/b19.bin".
    /// </summary>
    public static string OneBytePath(int i) => string.Create(CultureInfo.InvariantCulture, $"calibrate/b{i:00}.bin");

    private const int PLAIN_FILES = 2000;
    private const int PLAIN_BYTES = 16 * 1024;
    /// <summary>
    /// Uncompressed size of one package entry. As 3 MiB of it is random, 36 entries still take
    /// about 108 MiB after deflating, and 32 entries about 96 MiB.
    /// </summary>
    private const int ENTRY_BYTES = 4 * 1024 * 1024;

    public static void Make(string www, bool live = false)
    {
        // Sizes and contents are drawn from this one sequence, so adding, dropping or reordering a
        // draw changes the bytes and CRCs of what follows.
        var rnd = new Random(1234);
        var catalog = new ResPatchCatalog { VersionString = "9.0.0", VersionNum = 9, ResInfoList = [], ResPkgInfoList = [] };
        // The folder must exist already. Both writers stay open until Make returns, and their last
        // lines reach the disk only then.
        using var curl = new StreamWriter(Path.Combine(www, "curl.cfg"));
        using var archives = new StreamWriter(Path.Combine(www, "archives.txt"));
        if (live)
        {
            for (var i = 0; i < 300; i++)
            {
                // Next excludes its upper bound, so the + 1 lets a size reach 65,536. The modulo
                // spreads the 300 files over 12 folders, 25 in each: file 13 becomes
                // "plain/c01/f013.bin".
                Plain(www, catalog, curl, rnd, string.Create(CultureInfo.InvariantCulture, $"plain/c{i % 12:00}/f{i:000}.bin"), rnd.Next(1024, 64 * 1024 + 1));
            }

            for (var i = 0; i < 20; i++)
            {
                Plain(www, catalog, curl, rnd, string.Create(CultureInfo.InvariantCulture, $"plain/bundles/b{i:00}.ab"), rnd.Next(1024 * 1024, 8 * 1024 * 1024 + 1));
            }

            Package(www, catalog, rnd, curl, archives, 1, "packages/a1.zip", volumes: 1, entriesPerVolume: 32);
            Package(www, catalog, rnd, curl, archives, 2, "packages/a2.zip", volumes: 1, entriesPerVolume: 32);
        }
        else
        {
            for (var i = 0; i < PLAIN_FILES; i++)
            {
                Plain(www, catalog, curl, rnd, string.Create(CultureInfo.InvariantCulture, $"plain/d{i % 40:00}/f{i:0000}.bin"), PLAIN_BYTES);
            }

            Package(www, catalog, rnd, curl, archives, 1, "packages/a1.zip", volumes: 1, entriesPerVolume: 36);
            Package(www, catalog, rnd, curl, archives, 2, "packages/a2.zip", volumes: 1, entriesPerVolume: 36);
            // Four volumes of nine entries hold the same 36 entries as an unsplit package above,
            // so the two layouts can be compared at equal size.
            Package(www, catalog, rnd, curl, archives, 3, "packages/a3.zip", volumes: 4, entriesPerVolume: 9);
        }
        for (var i = 0; i < ONE_BYTE_FILES; i++)
        {
            // These stay out of the catalog and the curl config, so a full patch run neither
            // requests nor verifies them.
            Write(Path.Combine(www, "Total", OneBytePath(i)), OneByte);
        }

        using var transfer = new BinaryTransfer();
        catalog.Serialize(transfer);
        File.WriteAllBytes(Path.Combine(www, CATALOG), transfer.Buffer);
    }

    /// <summary>Every file a full patch fetches: the plain files, then the packages (split ones become volumes in the state).</summary>
    public static List<IFileInfo> DownloadList(ResPatchCatalog catalog)
    {
        var files = new List<IFileInfo>();
        foreach (var file in catalog.ResInfoList ?? [])
        {
            // ResInfoList also holds the entries packed inside the zips, named "bundles/...". They
            // arrive by extraction, and without this test they would be requested as loose files
            // too.
            if (file.FilePath.StartsWith("plain/", StringComparison.Ordinal))
            {
                files.Add(file);
            }
        }

        files.AddRange(catalog.ResPkgInfoList ?? []);
        return files;
    }

    private static void Package(
        string www, ResPatchCatalog catalog, Random rnd, StreamWriter curl, StreamWriter archives, int tag, string path, int volumes, int entriesPerVolume)
    {
        var package = new ResPackageInfo { TagIndex = tag, FilePath = path, ResInfoIndexList = [] };
        var data = new byte[ENTRY_BYTES];
        for (var v = 0; v < volumes; v++)
        {
            // A split package has no archive under its own path: "packages/a3.zip" becomes
            // "packages/a3_0.zip" to "packages/a3_3.zip". The slice relies on a four-character
            // extension.
            var archivePath = volumes == 1 ? path : path[..^4] + "_" + v.ToString(CultureInfo.InvariantCulture) + ".zip";
            var full = Path.Combine(www, archivePath);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            uint raw = 0;
            // Create mode throws if the archive exists, so the folder must hold no packages from
            // an earlier build. The block has to close before the length and CRC are taken,
            // because disposing writes the zip's central directory.
            using (var zip = ZipFile.Open(full, ZipArchiveMode.Create))
            {
                for (var e = 0; e < entriesPerVolume; e++)
                {
                    // Three quarters random, the rest repeating: game assets deflate a little.
                    rnd.NextBytes(data.AsSpan(0, ENTRY_BYTES / 4 * 3));
                    data.AsSpan(ENTRY_BYTES / 4 * 3).Fill((byte)e);
                    var name = string.Create(CultureInfo.InvariantCulture, $"bundles/t{tag}/v{v}/e{e:00}.ab");
                    using (var s = zip.CreateEntry(name, CompressionLevel.Fastest).Open())
                    {
                        s.Write(data);
                    }

                    package.ResInfoIndexList.Add(catalog.ResInfoList!.Count);
                    // The index stored just before is the count before this Add, so the two steps
                    // must keep their order. In the default shape the first package starts at
                    // index 2000, after the plain files.
                    catalog.ResInfoList.Add(new ResInfo { FilePath = name, Size = ENTRY_BYTES, RawSize = ENTRY_BYTES, Hash = Crc32.Append(0, data) });
                    raw += ENTRY_BYTES;
                }
            }

            // Size and CRC describe the zip as it is downloaded, while raw counts unpacked bytes:
            // nine entries make 37,748,736.
            var size = (uint)new FileInfo(full).Length;
            var crc = Utils.GetFileCrc32(full);
            if (volumes == 1)
            {
                package.Size = size;
                package.Hash = crc;
            }
            else
            {
                package.ResPkgVolumeInfoList ??= [];
                package.ResPkgVolumeInfoList.Add(new ResPackageVolumeInfo { FilePath = archivePath, Size = size, RawSize = raw, Hash = crc });
                package.Size += size;
            }

            package.RawSize += raw;
            curl.WriteLine("url = \"BASE/" + archivePath + "\"\noutput = \"ZIPDIR/" + archivePath + "\"");
            archives.WriteLine(archivePath);
        }

        catalog.ResPkgInfoList!.Add(package);
    }

    private static void Plain(string www, ResPatchCatalog catalog, StreamWriter curl, Random rnd, string path, int size)
    {
        var data = new byte[size];
        rnd.NextBytes(data);
        Write(Path.Combine(www, "Total", path), data);
        // Stored uncompressed, so both sizes are equal, and the CRC is that of the bytes just
        // written.
        catalog.ResInfoList!.Add(new ResInfo { FilePath = path, Size = (uint)size, RawSize = (uint)size, Hash = Crc32.Append(0, data) });
        curl.WriteLine("url = \"BASE/Total/" + path + "\"\noutput = \"OUTDIR/" + path + "\"");
    }

    private static void Write(string path, byte[] data)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
    }
}

/*
 * Writes zip archives to a folder together with a catalog that describes them, so sizes and
 * checksums in the catalog come from the real bytes. The constructor calls Add once per tag. Each
 * call appends to the catalog's one shared file list and stores the resulting indices in its
 * package, while Files keeps the plain content for comparison after an install.
 */
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine.Testing;
using ResourcesPacker.Datas;
using ResourcesPacker.Tests.Download;

namespace ResourcesPacker.Tests.Managers;

// A catalog of three packages as real zips in a served folder: tag 0 (base), tag 1 (one archive), tag 2 (two volumes).
internal sealed class ChildPackages
{
    /// <summary>
    /// The size sets the length of pkg1/a.ab, so a caller can make tag 1 long enough to interrupt.
    /// </summary>
    public ChildPackages(string serveFolder, int bigFileBytes = 20_000)
    {
        Catalog = new ResPatchCatalog { VersionString = "1.0.2", ResInfoList = new List<ResInfo>(), ResPkgInfoList = new List<ResPackageInfo>() };
        Add(serveFolder, 0, "base.zip", [("bundles/base.ab", TempSandbox.Pattern(1000, 10))]);
        Add(serveFolder, 1, "p1.zip", [("pkg1/a.ab", TempSandbox.Pattern(bigFileBytes, 11)), ("pkg1/sub/b.ab", TempSandbox.Pattern(500, 12))]);
        Add(serveFolder, 2, "p2.zip", [("pkg2/c.ab", TempSandbox.Pattern(800, 13))], [("pkg2/d.ab", TempSandbox.Pattern(900, 14))]);
    }

    public ResPatchCatalog Catalog { get; }

    /// <summary>Every file each tag installs, with its content.</summary>
    public Dictionary<int, List<(string Path, byte[] Data)>> Files { get; } = new();

    /// <summary>
    /// Single throws when the tag is missing or listed twice.
    /// </summary>
    public ResPackageInfo Package(int tag) => Catalog.ResPkgInfoList!.Single(p => p.TagIndex == tag);

    // One archive per entry list; two or more lists make a split package whose own archive is never served.
    private void Add(string serveFolder, int tag, string name, params (string Path, byte[] Data)[][] volumes)
    {
        var package = new ResPackageInfo { TagIndex = tag, FilePath = name, IsCompressed = true, ResInfoIndexList = new List<int>() };
        Files[tag] = new List<(string, byte[])>();
        uint rawTotal = 0;
        uint sizeTotal = 0;
        for (var v = 0; v < volumes.Length; v++)
        {
            // A lone archive keeps its name; with two volumes, p2.zip becomes p2_0.zip and
            // p2_1.zip.
            var archiveName = volumes.Length == 1 ? name : Path.GetFileNameWithoutExtension(name) + "_" + v + ".zip";
            var archivePath = Path.Combine(serveFolder, archiveName);
            Fixtures.WriteZip(archivePath, volumes[v].Select(f => (f.Path, (byte[]?)f.Data)).ToArray());
            var bytes = File.ReadAllBytes(archivePath);
            var raw = (uint)volumes[v].Sum(f => f.Data.Length);
            rawTotal += raw;
            sizeTotal += (uint)bytes.Length;
            // A split package carries a checksum on each volume and leaves its own Hash unset; a
            // single archive puts it on the package.
            if (volumes.Length > 1)
            {
                package.ResPkgVolumeInfoList ??= new List<ResPackageVolumeInfo>();
                package.ResPkgVolumeInfoList.Add(new ResPackageVolumeInfo
                {
                    FilePath = archiveName, Size = (uint)bytes.Length, RawSize = raw, Hash = DownloadHost.Crc(bytes), IsCompressed = true,
                });
            }
            else
            {
                package.Hash = DownloadHost.Crc(bytes);
            }

            // The index is the list's count before the file is added, so it must be taken first.
            // Indices run on across packages: base.ab is 0, tag 1 gets 1 and 2, tag 2 gets 3 and
            // 4.
            foreach (var (path, data) in volumes[v])
            {
                package.ResInfoIndexList.Add(Catalog.ResInfoList!.Count);
                // This entry describes the installed file, so both sizes are the plain length and
                // the checksum covers the unpacked content.
                Catalog.ResInfoList.Add(new ResInfo { FilePath = path, Size = (uint)data.Length, RawSize = (uint)data.Length, Hash = DownloadHost.Crc(data) });
                Files[tag].Add((path, data));
            }
        }

        package.Size = sizeTotal;
        package.RawSize = rawTotal;
        Catalog.ResPkgInfoList!.Add(package);
    }
}

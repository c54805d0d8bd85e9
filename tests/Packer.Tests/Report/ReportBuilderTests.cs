/*
 * Checks the figures and download choices of the report against sources outside it: the catalog,
 * file lengths on disk and hand-written expectations. The demo tests read one shared report of v2
 * against v1. The others have SmallPatch make a pair of small builds in a temporary folder, open
 * both and compare the newer with the older. Where deltas matter, ZstdDelta makes the delta and
 * its index entry and WriteIndex stores the index, both before the builds are opened. The last
 * test covers paths that hold no usable build.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using Engine.Checksums;
using Packer.Build;
using Packer.Description;
using Packer.Report;
using Packer.Report.Model;
using ResourcesPacker.Datas;
using ResourcesPacker.Utilities;
using Xunit;

namespace Packer.Tests.Report;

public sealed class ReportBuilderTests : IClassFixture<DemoPatchFixture>
{
    /// <summary>
    /// xUnit creates the fixture once for the class, so tests must only read it: a change to its
    /// files or report would reach the others.
    /// </summary>
    private readonly DemoPatchFixture m_demo;

    public ReportBuilderTests(DemoPatchFixture demo) => m_demo = demo;

    [Fact]
    public void The_demo_v2_against_v1_is_the_patch_the_player_is_asked_about()
    {
        var report = m_demo.Report;
        var v2 = m_demo.Catalog;
        var basePackage = v2.ResPkgInfoList!.Single(p => p.TagIndex == 0);
        var comparison = Assert.Single(report.Comparisons);
        Assert.Equal("1.0.0", comparison.AgainstVersion);

        // A device with the base package alone gets the base package whole, as its volumes on the CDN.
        var device = comparison.Downloads.Single(d => d.Device == "base package");
        var item = Assert.Single(device.Items);
        // A whole package is one item under its package path, however many volumes serve it; here
        // ServerFiles counts two.
        Assert.Equal(("package", "packages/base.zip", 2), (item.Kind, item.Path, item.ServerFiles));
        Assert.Equal(basePackage.ResPkgVolumeInfoList!.Sum(v => new FileInfo(Path.Combine(m_demo.CdnRoot, v.FilePath)).Length), device.Bytes);
        // The catalog keeps sizes as uint and the report as a wider type, hence the cast.
        Assert.Equal(basePackage.Size, (uint)device.Bytes);
        // The only item is the package itself, so nothing is saved against downloading it whole.
        Assert.Equal(device.Bytes, device.WholeBytes);

        // With the child packages installed too, the changed backgrounds bring the art package.
        var every = comparison.Downloads.Single(d => d.Device == "every package");
        // The added background below lies in the art package, so only the device that has the
        // child packages pays for it. The added, changed and removed lists belong to the
        // comparison and are the same for both devices.
        Assert.Equal(["packages/art.zip", "packages/base.zip"], every.Items.Select(i => i.Path).Order(StringComparer.Ordinal));
        Assert.Equal(["bundles/art/bg_snow.ab"], comparison.Added.Select(f => f.Path));
        Assert.Empty(comparison.Removed);
        Assert.Contains(comparison.Changed, f => f.Path == "bundles/code/gamecode.ab");
    }

    [Fact]
    public void The_demo_build_figures_match_its_files_on_disk()
    {
        var report = m_demo.Report;
        // The catalog file is left out because CdnBytes counts only the content it describes.
        var served = Directory.EnumerateFiles(m_demo.CdnRoot, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != "res_patch_catalog.bin")
            .Sum(f => new FileInfo(f).Length);
        Assert.Equal(served, report.CdnBytes);
        Assert.Equal(m_demo.Catalog.ResInfoList!.Count, report.FileCount);

        // Every bundle's assets were read through the scrambling; the treemap's areas are the plain files' bytes.
        var gamecode = report.Packages.Single(p => p.Tag == 0).Bundles.Single(b => b.Path == "bundles/code/gamecode.ab");
        // Size is the length of the file as served, while the assets' bytes are measured inside
        // the bundle. Their sum stays below Size because the bundle holds more than asset data.
        Assert.Equal(new FileInfo(Path.Combine(m_demo.CdnRoot, "Total", gamecode.Path)).Length, gamecode.Size);
        Assert.Equal(24, gamecode.Assets.Count);
        Assert.True(gamecode.Assets.Sum(a => a.Bytes) < gamecode.Size);
        // Sorting the list's own values and comparing them with the list proves the order, largest
        // first, without fixing any size.
        Assert.Equal(report.LargestAssets.Select(a => a.Bytes).OrderDescending(), report.LargestAssets.Select(a => a.Bytes));
        Assert.Equal(12, report.CodeModules.Count);
        Assert.All(report.CodeModules, c => Assert.Equal("valid", c.Signature));
        Assert.Empty(report.UnreferencedBundles);
    }

    [Fact]
    public void Child_packages_show_the_sizes_the_games_list_shows()
    {
        var art = m_demo.Catalog.ResPkgInfoList!.Single(p => p.TagIndex == 1);
        var child = m_demo.Report.ChildPackages.Single(c => c.Tag == 1);
        // Size is what is downloaded and RawSize what the content takes on disk; swapped, the
        // player would be told the wrong one.
        Assert.Equal((art.Size, art.RawSize), ((uint)child.Size, (uint)child.ContentSize));
        Assert.Equal([1, 2], m_demo.Report.ChildPackages.Select(c => c.Tag));
        // Units are steps of 1024, with one decimal for KB and two for MB: 512 bytes give 0.5 KB,
        // 3 << 19 is 1,572,864 bytes or 1.50 MB, and 3 << 20 is 3.00 MB.
        Assert.Equal("1.0 KB to download (0.5 KB on disk)", ReportBuilder.ShownSize(1024, 512));
        Assert.Equal("1.50 MB to download (3.00 MB on disk)", ReportBuilder.ShownSize(3 << 19, 3 << 20));
    }

    /// <summary>
    /// Expected entries are written as kind:path, the form the test builds from each item. A
    /// dropped file costs no download of its own, so the third case lists just the added bundle and
    /// the configuration, which records the change.
    /// </summary>
    public static TheoryData<string, string[], string[], string[], string[]> Patches => new()
    {
        // why, texts changed in v2, texts dropped, texts added, what a device on v1 downloads
        { "one bundle changed: it and the configuration as single files", ["a"], [], [], ["file:bundles/t/a.ab", "file:bundles/abconfig.ab"] },
        { "most of the package changed: the package whole", ["a", "b", "c", "d"], [], [], ["package:packages/base.zip"] },
        { "one dropped, one added", [], ["d"], ["e"], ["file:bundles/t/e.ab", "file:bundles/abconfig.ab"] },
    };

    [Theory]
    [MemberData(nameof(Patches))]
    public void A_device_on_the_older_build_downloads_what_the_diff_rules_pick(string why, string[] changed, string[] dropped, string[] added, string[] expected)
    {
        // The builds are opened inside the try, so they are disposed, and their files closed,
        // before the finally block deletes the folder.
        var root = PackerFixture.NewTempFolder();
        try
        {
            var (v1, v2) = SmallPatch.Build(root, changed, dropped, added);
            using var older = ReportBuild.Open(v1);
            using var newer = ReportBuild.Open(v2);
            var report = ReportBuilder.Build(newer, [older]);
            var comparison = Assert.Single(report.Comparisons);
            var device = Assert.Single(comparison.Downloads);
            // Both sides are sorted because the order of items is not part of the rule.
            // Assert.True is used so that a failure can name the case and show what was picked.
            Assert.True(expected.Order(StringComparer.Ordinal).SequenceEqual(device.Items.Select(i => i.Kind + ":" + i.Path).Order(StringComparer.Ordinal)), why + ": " + string.Join(", ", device.Items.Select(i => i.Kind + ":" + i.Path)));

            // The bytes are the files the CDN serves for those entries, measured on disk.
            var cdn = Path.Combine(v2, "cdn", "vessarores", "android");
            // Single files are served below Total and packages straight from the CDN folder:
            // "file:bundles/t/a.ab" is measured at Total/bundles/t/a.ab,
            // "package:packages/base.zip" at packages/base.zip.
            var onDisk = expected.Sum(e => new FileInfo(e.StartsWith("file:", StringComparison.Ordinal)
                ? Path.Combine(cdn, "Total", e["file:".Length..])
                : Path.Combine(cdn, e[(e.IndexOf(':') + 1)..])).Length);
            Assert.Equal(onDisk, device.Bytes);
            // The whole size is that of the package file, whichever way the device gets its
            // content.
            Assert.Equal(new FileInfo(Path.Combine(cdn, "packages", "base.zip")).Length, device.WholeBytes);
            // The configuration bundle is among the changed files in every case, even when texts
            // are only added or dropped, because it changes with the set of bundles.
            Assert.Equal(changed.Select(t => $"bundles/t/{t}.ab").Append("bundles/abconfig.ab").Order(StringComparer.Ordinal), comparison.Changed.Select(f => f.Path).Order(StringComparer.Ordinal));
            Assert.Equal(added.Select(t => $"bundles/t/{t}.ab"), comparison.Added.Select(f => f.Path));
            Assert.Equal(dropped.Select(t => $"bundles/t/{t}.ab"), comparison.Removed.Select(f => f.Path));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_package_past_its_thresholds_by_its_files_comes_as_their_deltas_when_those_are_small()
    {
        var root = PackerFixture.NewTempFolder();
        try
        {
            // All four texts changed: without deltas the package comes whole (the patch table above).
            var (v1, v2) = SmallPatch.Build(root, SmallPatch.Texts, [], []);
            var cdn1 = Path.Combine(v1, "cdn", "vessarores", "android");
            var cdn2 = Path.Combine(v2, "cdn", "vessarores", "android");
            var entries = new List<DeltaIndexEntry>();
            // The deltas are written before WriteIndex runs, so their folder has to be made here.
            Directory.CreateDirectory(Path.Combine(cdn2, DeltaIndex.FOLDER));
            foreach (var text in SmallPatch.Texts)
            {
                var (entry, delta) = ZstdDelta(root, cdn1, cdn2, $"bundles/t/{text}.ab", 0);
                File.WriteAllBytes(Path.Combine(cdn2, entry.DeltaName), delta);
                entries.Add(entry);
            }

            WriteIndex(cdn2, entries);
            using var older = ReportBuild.Open(v1);
            using var newer = ReportBuild.Open(v2);
            var device = Assert.Single(ReportBuilder.Build(newer, [older]).Comparisons.Single().Downloads);
            Assert.Equal(SmallPatch.Texts.Select(t => $"delta:bundles/t/{t}.ab").Append("file:bundles/abconfig.ab").Order(StringComparer.Ordinal),
                device.Items.Select(i => i.Kind + ":" + i.Path).Order(StringComparer.Ordinal));
            // The configuration bundle has no index entry, so it is counted at its full length
            // next to the four deltas.
            Assert.Equal(entries.Sum(e => (long)e.DeltaSize) + new FileInfo(Path.Combine(cdn2, "Total", "bundles", "abconfig.ab")).Length, device.Bytes);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    // A delta of one changed file made by the zstd command, and its index entry (old CRC-32 off by crcOff).
    private static (DeltaIndexEntry Entry, byte[] Delta) ZstdDelta(string root, string cdn1, string cdn2, string path, uint crcOff)
    {
        var oldFile = Path.Combine(cdn1, "Total", path);
        var newFile = Path.Combine(cdn2, "Total", path);
        var made = Path.Combine(root, Path.GetFileName(path) + ".zsd");
        // The old file serves as the reference, so the delta can be decoded only by a device that
        // holds exactly those bytes. The zstd command has to be on the PATH.
        var zstd = Process.Start(new ProcessStartInfo("zstd", ["-q", "-f", "-19", "--patch-from=" + oldFile, newFile, "-o", made]) { UseShellExecute = false })!;
        zstd.WaitForExit();
        Assert.Equal(0, zstd.ExitCode);
        var delta = File.ReadAllBytes(made);
        // Sizes and hashes are taken from each build's own catalog, so that the entry describes
        // the files in the same terms as the catalogs being compared.
        var oldRecord = ResPatchCatalog.FromBytes(File.ReadAllBytes(Path.Combine(cdn1, ConstValue.CATALOG_FILE_NAME))).ResInfoList!.Single(f => f.FilePath == path);
        var newRecord = ResPatchCatalog.FromBytes(File.ReadAllBytes(Path.Combine(cdn2, ConstValue.CATALOG_FILE_NAME))).ResInfoList!.Single(f => f.FilePath == path);
        // With crcOff 0 the entry fits the older build's file; with 1 it describes a delta from
        // bytes that no device on v1 has.
        var entry = new DeltaIndexEntry
        {
            FilePath = newRecord.FilePath,
            OldSize = oldRecord.Size,
            OldHash = oldRecord.Hash + crcOff,
            NewSize = newRecord.Size,
            NewHash = newRecord.Hash,
            DeltaSize = (uint)delta.Length,
            DeltaHash = Crc32.Append(0, delta),
        };
        // The name is derived from the three hashes, so it can be set only once they are final,
        // crcOff included. Callers store the delta under this name.
        entry.DeltaName = DeltaIndex.DeltaNameFor(entry.OldHash, entry.NewHash, entry.DeltaHash);
        // The tests expect the delta to be preferred to the file, which makes sense only if it is
        // smaller.
        Assert.True(entry.DeltaSize < entry.NewSize, $"the delta ({entry.DeltaSize} bytes) is not smaller than the file ({entry.NewSize})");
        return (entry, delta);
    }

    private static void WriteIndex(string cdn, List<DeltaIndexEntry> entries)
    {
        // The index is stored under a key computed from the catalog's bytes, which ties it to this
        // one catalog. Changing the catalog afterwards would leave the index under a key nobody
        // looks up.
        var catalogBytes = File.ReadAllBytes(Path.Combine(cdn, ConstValue.CATALOG_FILE_NAME));
        // Also lets a caller write its delta files after the index, as the test of single deltas
        // does.
        Directory.CreateDirectory(Path.Combine(cdn, DeltaIndex.FOLDER));
        File.WriteAllBytes(Path.Combine(cdn, DeltaIndex.KeyFor(catalogBytes)), new DeltaIndex { VersionString = "2.0.0", VersionNum = 2, Entries = entries }.ToBytes());
    }

    public static TheoryData<string, bool, uint, string, bool> Deltas => new()
    {
        // why, the delta is on the CDN, what the entry's old CRC-32 is off by, what a device on v1 gets for bundles/t/a.ab,
        // whether the entry names scramble keys
        { "a delta from the device's bytes replaces the file", true, 0, "delta", false },
        { "a delta the CDN lacks leaves the file whole", false, 0, "file", false },
        { "a delta from other bytes is not the device's", true, 1, "file", false },
        { "a delta over descrambled bytes is shown so", true, 0, "delta", true },
    };

    [Theory]
    [MemberData(nameof(Deltas))]
    public void A_changed_file_comes_as_its_delta_only_when_the_device_can_apply_it(string why, bool served, uint crcOff, string expected, bool scrambled)
    {
        var root = PackerFixture.NewTempFolder();
        try
        {
            var (v1, v2) = SmallPatch.Build(root, ["a"], [], []);
            var cdn1 = Path.Combine(v1, "cdn", "vessarores", "android");
            var cdn2 = Path.Combine(v2, "cdn", "vessarores", "android");
            var newFile = Path.Combine(cdn2, "Total", "bundles", "t", "a.ab");
            var (entry, delta) = ZstdDelta(root, cdn1, cdn2, "bundles/t/a.ab", crcOff);
            // Only the entry's key field differs in the scrambled case; the delta is made the same
            // way. The test checks that the report marks the item, not that anything is
            // descrambled.
            entry.OldScrambleKey = scrambled ? "0123456789abcdef0123456789abcdef" : string.Empty;
            WriteIndex(cdn2, [entry]);
            // When the delta is not served, the index still names it, so the report has to look
            // for the file itself before choosing it.
            if (served)
            {
                File.WriteAllBytes(Path.Combine(cdn2, entry.DeltaName), delta);
            }

            using var older = ReportBuild.Open(v1);
            using var newer = ReportBuild.Open(v2);
            var device = Assert.Single(ReportBuilder.Build(newer, [older]).Comparisons.Single().Downloads);
            var item = device.Items.Single(i => i.Path == "bundles/t/a.ab");
            Assert.True(expected == item.Kind, why + ": " + item.Kind);
            Assert.Equal(scrambled, item.Descrambled);
            // A delta is counted at its own length, while the fallback counts the complete new
            // bundle.
            Assert.Equal(expected == "delta" ? delta.Length : new FileInfo(newFile).Length, item.Bytes);
            // The device's total covers all its items, so it includes the configuration bundle as
            // well as this one.
            Assert.Equal(device.Items.Sum(i => i.Bytes), device.Bytes);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Bytes_stored_in_two_bundles_and_a_bundle_no_asset_points_at_are_listed()
    {
        var root = PackerFixture.NewTempFolder();
        try
        {
            // No text changes, so both findings come from the build itself and need no older build
            // to compare with.
            var (_, v2) = SmallPatch.Build(root, [], [], []);
            using var build = ReportBuild.Open(v2);
            var report = ReportBuilder.Build(build, []);
            var shared = Assert.Single(report.SharedAssets);
            Assert.Equal(["bundles/x/one.ab", "bundles/x/two.ab"], shared.Copies.Select(c => c.Bundle).Order(StringComparer.Ordinal));
            // One of the two copies is needed, so the waste is the other, counted at the smaller
            // of their sizes.
            Assert.Equal(shared.Copies.Min(c => c.Bytes), shared.WastedBytes);
            Assert.Equal(["bundles/old/leftover.ab"], report.UnreferencedBundles.Select(b => b.Path));
            Assert.Empty(report.Comparisons);
            Assert.Empty(report.CodeModules);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_path_that_is_no_build_is_named()
    {
        var root = PackerFixture.NewTempFolder();
        try
        {
            // The order of these checks matters. The folder first holds only a text file named
            // like a package, so opening it fails for want of a catalog; once the unreadable
            // catalog is written below, the same path fails with a different message.
            PackerFixture.Write(root, "not-a-package.apk", "text");
            Assert.Contains("no build at", Assert.Throws<PackException>(() => ReportBuild.Open(Path.Combine(root, "missing"))).Message);
            Assert.Contains("no res_patch_catalog.bin", Assert.Throws<PackException>(() => ReportBuild.Open(root)).Message);
            Assert.Contains("not a build folder or an app package", Assert.Throws<PackException>(() => ReportBuild.Open(Path.Combine(root, "not-a-package.apk"))).Message);
            PackerFixture.Write(root, "res_patch_catalog.bin", "no catalog");
            Assert.Contains("not a patch catalog", Assert.Throws<PackException>(() => ReportBuild.Open(root)).Message);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}

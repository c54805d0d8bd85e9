/*
 * Checks how ResPatchDiff.Diff turns an old and a remote catalog into a download list and the next
 * state. Changed files can be fetched as a whole package, as a smaller compressed file or one by
 * one, and the catalog's thresholds decide by the share that changed. The catalogs come from
 * Remote and Old or are built in the test, and each goes through Run, which returns the next state
 * and the chosen paths. The order of those paths is part of what is checked.
 */
using System.Collections.Generic;
using System.Linq;
using Engine.Testing;
using ResourcesPacker.Datas;
using ResourcesPacker.StateMachines;
using ResourcesPacker.StateMachines.States;
using Xunit;

namespace ResourcesPacker.Tests.StateMachines;

public sealed class ResPatchDiffTests
{
    // Base package: four files, a and b also in one compressed file.
    private static CatalogBuilder Remote(float pkgSize, float pkgCount, float cmpSize, float cmpCount, string md5A = "A2", uint sizeOfAll = 10)
        => new CatalogBuilder()
            .Thresholds(pkgSize, pkgCount, cmpSize, cmpCount)
            .File("a", sizeOfAll, md5A).File("b", sizeOfAll, "B2").File("c", sizeOfAll, "C1").File("d", sizeOfAll, "D1")
            .Package(0, "packages/base.zip", "a", "b", "c", "d")
            .Compressed("compressed/ab.zip", "a", "b");

    /// <summary>
    /// Against Remote's defaults only a and b differ in hash (A1 to A2, B1 to B2); c and d match,
    /// so they should not be downloaded on their own.
    /// </summary>
    private static ResPatchCatalog Old(string md5A = "A1") => new CatalogBuilder()
        .File("a", 10, md5A).File("b", 10, "B1").File("c", 10, "C1").File("d", 10, "D1")
        .Package(0, "packages/base.zip", "a", "b", "c", "d").Build();

    private static (ResPatchStateType Next, List<string> Paths) Run(ResPatchCatalog? old, ResPatchCatalog remote, params int[] extraTags)
        => Run(old, remote, null, extraTags);

    private static (ResPatchStateType Next, List<string> Paths) Run(
        ResPatchCatalog? old, ResPatchCatalog remote, Dictionary<string, DeltaIndexEntry>? deltas, params int[] extraTags)
    {
        // Adding a tag writes its file: into a folder of the test's own.
        using var folder = new TempSandbox();
        // The tags passed in stand for installed optional packages; tag 0 is not added, yet its
        // package is still considered.
        var tags = new DownloadedPackageTags(folder.Root);
        foreach (var tag in extraTags)
        {
            tags.Add(tag);
        }

        var files = new List<IFileInfo>();
        var next = ResPatchDiff.Diff(old, remote, tags, [], files, deltas);
        // The paths are copied out in the order Diff added them, which the callers compare
        // exactly.
        return (next, files.Select(f => f.FilePath).ToList());
    }

    /// <summary>
    /// After the name come the package's size and count thresholds, then the compressed file's. The
    /// changed share is 20 of 40 bytes and 2 of 4 files, so 0.5 meets a threshold of 0.5 but not
    /// 0.9. For the compressed file it is 20 of 20 bytes, so 1 is met and 1.1 is out of reach. With
    /// all at zero both would qualify, and the package wins.
    /// </summary>
    public static TheoryData<string, float, float, float, float, string[]> Cases => new()
    {
        // a and b changed (2 of 4 files): half the package, all of the compressed file.
        { "package chosen at 0.5", 0.5f, 0.5f, 2f, 2f, ["packages/base.zip"] },
        { "zero thresholds take the package", 0f, 0f, 0f, 0f, ["packages/base.zip"] },
        { "compressed file chosen", 0.9f, 0.9f, 1f, 1f, ["compressed/ab.zip"] },
        { "above 1.0 all single", 1.1f, 1.1f, 1.1f, 1.1f, ["b", "a"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Thresholds_pick_package_compressed_or_singles(string why, float ps, float pc, float cs, float cc, string[] expected)
    {
        var (next, paths) = Run(Old(), Remote(ps, pc, cs, cc).Build());
        Assert.True(expected.SequenceEqual(paths), why + ": " + string.Join(",", paths));
        Assert.Equal(ResPatchStateType.DownloadPatchResState, next);
    }

    [Fact]
    public void No_old_catalog_takes_every_file_of_the_base_package()
    {
        // With no old catalog all four files count as changed, so the share is 40 of 40 bytes and
        // reaches even a threshold of 1.
        var (_, paths) = Run(null, Remote(1f, 1f, 2f, 2f).Build());
        Assert.Equal(["packages/base.zip"], paths);
    }

    [Fact]
    public void Md5_differing_only_in_case_is_equal_and_nothing_changed_writes_the_catalog()
    {
        var remote = new CatalogBuilder().File("a", 10, "abc").Package(0, "p.zip", "a").Build();
        var old = new CatalogBuilder().File("a", 10, "ABC").Package(0, "p.zip", "a").Build();
        var (next, paths) = Run(old, remote);
        Assert.Empty(paths);
        Assert.Equal(ResPatchStateType.WriteNewResPatchCatalogState, next);
    }

    [Fact]
    public void Zero_size_package_fails_the_size_test_so_its_files_go_single()
    {
        // The package totals 0 bytes, so its size test fails even against a threshold of 0; the
        // compressed thresholds of 2 rule that file out as well.
        var (_, paths) = Run(Old(), Remote(0f, 0f, 2f, 2f, sizeOfAll: 0).Build());
        Assert.Equal(["b", "a"], paths);
    }

    [Fact]
    public void Only_installed_tags_count_and_a_missing_tag_is_ignored()
    {
        // A share cannot exceed 1, so thresholds of 2 force single files and the result shows just
        // which packages were looked at.
        var remote = new CatalogBuilder().Thresholds(2, 2, 2, 2)
            .File("x", 1, "X").File("y", 1, "Y")
            .Package(0, "base.zip", "x").Package(1, "art.zip", "y").Build();
        Assert.Equal(["x"], Run(null, remote).Paths);
        // Tag 1 brings in y from its package; no package in the catalog has tag 7, and it changes
        // nothing.
        Assert.Equal(["y", "x"], Run(null, remote, 1, 7).Paths);
    }

    [Fact]
    public void Duplicate_tag_in_the_catalog_raises()
    {
        // Both packages carry tag 0; Assert.Throws accepts exactly ArgumentException, not a
        // derived type.
        var remote = new CatalogBuilder().File("x", 1, "X").Package(0, "a.zip", "x").Package(0, "b.zip", "x").Build();
        Assert.Throws<System.ArgumentException>(() => Run(null, remote));
    }

    /// <summary>
    /// A delta replaces the file's 10 bytes in the size share. Deltas of 1 and 1 give 2/40 = 0.05
    /// and 1 with a whole file gives 11/40 = 0.275, both under 0.5, so the files go single. Deltas
    /// of 9 and 9 give 18/40 = 0.45, which passes 0.4. For the compressed file 2/20 = 0.1 misses
    /// 0.5, while 20/20 without deltas passes.
    /// </summary>
    public static TheoryData<string, float, float, uint, uint, string[]> DeltaCases => new()
    {
        // a and b changed, 10 of the package's 40 bytes each (crc 0 in the catalog); delta sizes of a and b (0: none).
        { "no deltas: the package as before", 0.5f, 2f, 0, 0, ["packages/base.zip"] },
        { "small deltas: the files", 0.5f, 2f, 1, 1, ["b", "a"] },
        { "one small delta and a whole file: still under half", 0.5f, 2f, 1, 0, ["b", "a"] },
        { "deltas near the files' size still pass a lower share: the package", 0.4f, 2f, 9, 9, ["packages/base.zip"] },
        { "compressed file weighed the same way", 0.9f, 0.5f, 1, 1, ["b", "a"] },
        { "compressed file without deltas", 0.9f, 0.5f, 0, 0, ["compressed/ab.zip"] },
    };

    [Theory]
    [MemberData(nameof(DeltaCases))]
    public void A_file_with_a_delta_counts_at_the_deltas_size(string why, float packageShare, float compressedShare, uint deltaA, uint deltaB, string[] expected)
    {
        var deltas = new Dictionary<string, DeltaIndexEntry>();
        foreach (var (path, size) in new[] { ("a", deltaA), ("b", deltaB) }.Where(d => d.Item2 > 0))
        {
            // NewSize and NewHash equal the catalog's size and crc for the file; a delta that
            // disagrees with either is not counted.
            deltas[path] = new DeltaIndexEntry { FilePath = path, DeltaSize = size, NewSize = 10, NewHash = 0 };
        }

        var (_, paths) = Run(Old(), Remote(packageShare, packageShare, compressedShare, compressedShare).Build(), deltas);
        Assert.True(expected.SequenceEqual(paths), why + ": " + string.Join(",", paths));
    }

    [Fact]
    public void A_delta_that_makes_other_bytes_counts_the_whole_file()
    {
        // The delta for a has the wrong hash and the one for b the wrong size, so both files weigh
        // 10 bytes and 20/40 meets 0.5. Had either delta counted, the share would be 11/40 and the
        // files would go single.
        var remote = Remote(0.5f, 0.5f, 2f, 2f).Build();
        var deltas = new Dictionary<string, DeltaIndexEntry>
        {
            ["a"] = new() { FilePath = "a", DeltaSize = 1, NewSize = 10, NewHash = 99 },
            ["b"] = new() { FilePath = "b", DeltaSize = 1, NewSize = 11, NewHash = 0 },
        };
        Assert.Equal(["packages/base.zip"], Run(Old(), remote, deltas).Paths);
    }
}

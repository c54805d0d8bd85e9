/*
 * Checks the patch catalog's binary form, its text dump and the rules of the records inside it.
 * Most tests start from Sample, pass it through RoundTrip, which serializes it and parses the
 * bytes again, and look at what came back. Packages and compressed files refer to plain files by
 * index into the catalog's ResInfoList, and PrepareResInfoList turns those indices into records.
 * The last tests feed in cut or malformed bytes, where a failure must be one of two exception
 * types.
 */
using System;
using System.Collections.Generic;
using System.IO;
using ResourcesPacker.Datas;
using ResourcesPacker.Utilities;

namespace ResourcesPacker.Tests.Datas;

public sealed class ResPatchCatalogTests
{
    /// <summary>
    /// Expected dumps are built with the platform's line ending, so they hold on each system.
    /// </summary>
    private static readonly string s_nl = Environment.NewLine;

    /// <summary>
    /// Indices and sizes agree: package p0 lists files 0 and 1, so its RawSize is 10 + 20 = 30, and
    /// c.zip lists file 2, whose size is 30. Package p3 leaves its volume and index lists unset to
    /// cover the absent case. Tests may change the result freely, since each call builds a new
    /// catalog.
    /// </summary>
    internal static ResPatchCatalog Sample() => new()
    {
        VersionString = "1.2.3",
        VersionNum = 7,
        PackageSizePercentThreshold = 0.5f,
        PackageCountPercentThreshold = 0.25f,
        CompressedSizePercentThreshold = 1f,
        CompressedCountPercentThreshold = 0.1f,
        ResInfoList =
        [
            new() { FilePath = "a/b.ab", Size = 10, MD5 = "AA", Hash = 1 },
            new() { FilePath = "c.ab", Size = 20, MD5 = "bb", Hash = 2 },
            new() { FilePath = "d.ab", Size = 30, MD5 = "cc", Hash = 3 },
        ],
        ResPkgInfoList =
        [
            new()
            {
                TagIndex = 0, FilePath = "p0.zip", Size = 5, RawSize = 30, Hash = 9, ResInfoIndexList = [0, 1],
                ResPkgVolumeInfoList = [new() { FilePath = "p0_0.zip", Size = 3, RawSize = 10, Hash = 4 }],
            },
            new() { TagIndex = 3, FilePath = "p3.zip", Size = 6, RawSize = 7, Hash = 8 },
        ],
        ResCompressedFileInfoList = [new() { FilePath = "c.zip", Size = 11, RawSize = 30, Hash = 12, ResInfoIndexList = [2] }],
    };

    private static ResPatchCatalog RoundTrip(ResPatchCatalog catalog)
    {
        // FromBytes has to run before the transfer is disposed, because the buffer belongs to it.
        using var t = new BinaryTransfer();
        catalog.Serialize(t);
        return ResPatchCatalog.FromBytes(t.Buffer);
    }

    [Fact]
    public void Catalog_with_empty_lists_encodes_header_and_three_zero_counts_and_dumps_no_sections()
    {
        var catalog = new ResPatchCatalog { VersionString = "v", VersionNum = 2, ResInfoList = [], ResPkgInfoList = [] };
        using var t = new BinaryTransfer();
        catalog.Serialize(t);
        // 35 bytes: a two-byte length 1 and the letter v, the version number 2 in four bytes, four
        // zero floats for the thresholds, then three four-byte list counts of zero.
        Assert.Equal(
            Convert.FromHexString("01007602000000" + "00000000000000000000000000000000" + "000000000000000000000000"),
            t.Buffer);

        var back = ResPatchCatalog.FromBytes(t.Buffer);
        // A count of zero reads as null, so an empty list does not survive a round trip as an
        // empty list and readers must allow for null.
        Assert.Null(back.ResInfoList);
        Assert.Null(back.ResPkgInfoList);
        Assert.Null(back.ResCompressedFileInfoList);
        Assert.Equal(
            "VersionString:v" + s_nl + "VersionNum:2" + s_nl + "PackageSizePercentThreshold:0" + s_nl + "PackageCountPercentThreshold:0" + s_nl
            + "CompressedSizePercentThreshold:0" + s_nl + "CompressedCountPercentThreshold:0" + s_nl + s_nl,
            back.ToString());
        Assert.Equal("x.x.x", new ResPatchCatalog().VersionString);
    }

    [Fact]
    public void Full_catalog_round_trips_and_dumps_every_section()
    {
        var back = RoundTrip(Sample());
        // Join puts a line ending only between items, so the three empty strings at the end stand
        // for the end of the last record's line and two blank lines.
        var expected = string.Join(s_nl,
            "VersionString:1.2.3",
            "VersionNum:7",
            "PackageSizePercentThreshold:0.5",
            "PackageCountPercentThreshold:0.25",
            "CompressedSizePercentThreshold:1",
            "CompressedCountPercentThreshold:0.1",
            "",
            "ResPkgInfoList:",
            "    [ResPackageInfo] TagIndex:0 Path:p0.zip, Size:5, RawSize:30, Hash:9, Volume:1",
            "    ResPkgVolumeInfoList:",
            "        [ResPackageVolumeInfo] Path:p0_0.zip, Size:3, RawSize:10, Hash:4",
            "    ResInfoList:",
            "        [ResInfo] Path:a/b.ab, Size:10, MD5:AA, Hash:1",
            "        [ResInfo] Path:c.ab, Size:20, MD5:bb, Hash:2",
            "",
            "    [ResPackageInfo] TagIndex:3 Path:p3.zip, Size:6, RawSize:7, Hash:8, Volume:",
            "",
            "",
            "ResCompressedFileInfoList:",
            "    [ResCompressedFileInfo] Path:c.zip, Size:11, CompressedSize:30, Hash:12",
            "    ResInfoList:",
            "        [ResInfo] Path:d.ab, Size:30, MD5:cc, Hash:3",
            "",
            "",
            "");
        Assert.Equal(expected, back.ToString());
        // The lists p3 never had come back as null, which is why its dump has no sub-sections and
        // nothing after "Volume:".
        Assert.Null(back.ResPkgInfoList![1].ResPkgVolumeInfoList);
        Assert.Null(back.ResPkgInfoList[1].ResInfoIndexList);
    }

    [Fact]
    public void Reading_sets_the_compressed_flag_whatever_it_was()
    {
        var catalog = Sample();
        // Both flags are set to the opposite of what reading must give, so the test would fail if
        // the flag were carried through the bytes. Plain files read as false; packages, volumes
        // and compressed files as true.
        catalog.ResInfoList![0].IsCompressed = true;
        catalog.ResPkgInfoList![0].IsCompressed = false;
        var back = RoundTrip(catalog);
        Assert.All(back.ResInfoList!, i => Assert.False(i.IsCompressed));
        Assert.All(back.ResPkgInfoList!, i => Assert.True(i.IsCompressed));
        Assert.True(back.ResPkgInfoList![0].ResPkgVolumeInfoList![0].IsCompressed);
        Assert.True(back.ResCompressedFileInfoList![0].IsCompressed);
    }

    [Fact]
    public void Plain_file_size_is_its_raw_size()
    {
        // For a plain file the two properties share one value, and writing either changes both.
        var info = new ResInfo { Size = 10 };
        Assert.Equal(10u, info.RawSize);
        info.RawSize = 4;
        Assert.Equal(4u, info.Size);
    }

    [Fact]
    public void Records_are_keyed_by_path()
    {
        var a = new ResPackageInfo { FilePath = "p.zip", TagIndex = 1 };
        var b = new ResPackageInfo { FilePath = "p.zip", TagIndex = 2 };
        // TagIndex differs, yet the records are equal: only the path identifies them.
        Assert.Equal(a, b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.False(a.Equals(null));
        Assert.NotEqual(new ResInfo { FilePath = "x" }, new ResInfo { FilePath = "y" });
        // A record without a path must still hash, giving 0 and not an exception.
        Assert.Equal(0, new ResInfo().GetHashCode());
        Assert.Single(new HashSet<ResInfo> { new() { FilePath = "q", Size = 1 }, new() { FilePath = "q", Size = 2 } });
    }

    [Fact]
    public void Prepare_resolves_indices_to_the_catalogs_own_records()
    {
        var catalog = RoundTrip(Sample());
        var pkg = catalog.ResPkgInfoList![0];
        pkg.PrepareResInfoList(catalog);
        // The same object, not a copy, so a change to the catalog's record is seen through the
        // package as well.
        Assert.Same(catalog.ResInfoList![1], pkg.ResInfoList![1]);

        var empty = catalog.ResPkgInfoList[1];
        empty.PrepareResInfoList(catalog);
        // No index list leaves the resolved list null, so callers need a null check even after
        // preparing.
        Assert.Null(empty.ResInfoList);

        // Index 5 lies outside the three records, and preparing throws instead of skipping it.
        var damaged = new ResPackageInfo { ResInfoIndexList = [5] };
        Assert.Throws<ArgumentOutOfRangeException>(() => damaged.PrepareResInfoList(catalog));
    }

    // Every cut of a valid catalog, and garbage, fails with the read error the owners catch.
    [Fact]
    public void Truncated_catalogs_fail_to_read_at_every_cut()
    {
        using var t = new BinaryTransfer();
        Sample().Serialize(t);
        var bytes = t.Buffer;
        for (var cut = 0; cut < bytes.Length; cut++)
        {
            // Copying exactly the first cut bytes makes the reader meet a real end of data. The
            // loop stops before the full length, since that one is valid.
            var part = bytes.AsSpan(0, cut).ToArray();
            var e = Record.Exception(() => ResPatchCatalog.FromBytes(part));
            Assert.True(e is EndOfStreamException or InvalidDataException, $"cut {cut}: {e}");
        }
    }

    [Theory]
    [InlineData("FFFF")]
    [InlineData("0100410000000000000000000000000000000000000000FFFFFF7F")]
    [InlineData("0100410000000000000000000000000000000000000000FFFFFFFF00000000")]
    public void Garbage_and_negative_counts_fail_or_read_absent(string hex)
    {
        // The first row claims a string of 65535 bytes and then ends. In the others the first list
        // count is 2147483647 or -1: a huge count has to end in a read error, not in an attempt to
        // allocate that much.
        var e = Record.Exception(() => ResPatchCatalog.FromBytes(Convert.FromHexString(hex)));
        Assert.True(e is null or EndOfStreamException or InvalidDataException, e?.ToString());
    }
}

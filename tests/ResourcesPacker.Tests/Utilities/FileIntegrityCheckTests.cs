/*
 * Checks which files of a catalog FileIntegrityCheck treats as installed and which it reports as
 * broken. One test passes a catalog and a set of downloaded tags to InstalledFiles; the other
 * writes real files to a sandbox, describes them in a catalog and runs the check over them. Both
 * compare paths in order, so a changed order fails them as well.
 */
using System.IO;
using System.Linq;
using Engine.Testing;
using ResourcesPacker.Datas;
using ResourcesPacker.Tests.StateMachines;
using ResourcesPacker.Utilities;
using Xunit;

namespace ResourcesPacker.Tests.Utilities;

public sealed class FileIntegrityCheckTests
{
    [Fact]
    public void Installed_files_take_each_path_once_and_only_installed_packages()
    {
        var catalog = new CatalogBuilder()
            .File("a", 1, "A").File("b", 1, "B").File("c", 1, "C")
            .Package(0, "base.zip", "a", "b").Package(1, "art.zip", "b", "c").Package(2, "levels.zip", "c").Build();
        // Adding a tag writes its file: into a folder of the test's own.
        using var folder = new TempSandbox();
        var tags = new DownloadedPackageTags(folder.Root);
        // Only tag 1 is added, yet a is expected: package 0 counts as installed without a tag
        // entry. File c comes in through package 1, although package 2 holds it too.
        tags.Add(1);
        // Tag 1 is installed, tag 2 is not; b, shared by 0 and 1, is listed once.
        Assert.Equal(["a", "b", "c"], FileIntegrityCheck.InstalledFiles(catalog, tags).Select(f => f.FilePath));
    }

    public static TheoryData<bool, int, string[]> Cases => new()
    {
        // Plain mode sees only the missing file; strict also the damaged one. Escaping paths are never reported.
        { false, 1, ["missing.ab"] },
        { true, 1, ["damaged.ab", "missing.ab"] },
        { true, 0, ["damaged.ab", "missing.ab"] },
        { true, 3, ["damaged.ab", "missing.ab"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Reports_missing_files_and_in_strict_mode_damaged_ones_in_list_order_skipping_escapes(bool strict, int threads, string[] expected)
    {
        using var sandbox = new TempSandbox();
        var root = sandbox.CreateFolder("data");
        var outside = sandbox.WriteFile("outside.ab", [1, 2, 3]);
        var builder = new CatalogBuilder();
        for (var i = 0; i < 40; i++)
        {
            // Sizes run from 1000 to 1039 bytes, and the catalog gets the length and CRC of the
            // very bytes written, so a strict check must pass all forty.
            var bytes = TempSandbox.Pattern(1000 + i, i);
            sandbox.WriteFile("data/ok_" + i + ".ab", bytes);
            builder.File("ok_" + i + ".ab", (uint)bytes.Length, "", System.IO.Hashing.Crc32.HashToUInt32(bytes));
        }

        var good = TempSandbox.Pattern(500);
        // Flipping one bit of the last byte keeps the length at 500, so only the checksum gives
        // this file away.
        sandbox.WriteFile("data/damaged.ab", [.. good.Take(499), (byte)(good[499] ^ 1)]);
        builder.File("damaged.ab", 500, "", System.IO.Hashing.Crc32.HashToUInt32(good));
        builder.File("missing.ab", 1, "");
        builder.File("../outside.ab", 3, "");
        builder.File("/etc/passwd", 3, "");
        var files = builder.Build().ResInfoList!;

        var check = new FileIntegrityCheck(root, files, strict, threads);
        var invalid = check.Run();

        Assert.Equal(expected, invalid.Select(f => f.FilePath));
        // The two escaping entries are counted here instead of being reported, and progress must
        // still reach 1 with them left out.
        Assert.Equal(2, check.SkippedCount);
        Assert.Equal(1f, check.Progress);
        Assert.True(File.Exists(outside));
    }
}

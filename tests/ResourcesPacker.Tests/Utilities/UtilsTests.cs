/*
 * Covers the Utils helpers for sizes, disk space, files, URLs and root-bound paths, plus quitting
 * and file addresses. Disk space, quitting and the platform name come from the PatchHost runtime,
 * so tests swap in fixed values and read back what was requested. File tests work in the host's
 * data folder.
 */
using System;
using System.IO;
using Engine.Logging;
using Engine.Native;
using ResourcesPacker.Utilities;

namespace ResourcesPacker.Tests.Utilities;

public sealed class UtilsTests : IDisposable
{
    private readonly PatchHost m_host = new();

    public void Dispose()
    {
        // The hook is static and outlives the test; left set, it would change the URLs built by
        // later tests.
        Utils.ResURLHook = null;
        m_host.Dispose();
    }

    [Theory]
    [InlineData(1023L, 1023f, "B")]
    [InlineData(1536L, 1.5f, "KB")]
    [InlineData(3L * 1048576, 3f, "MB")]
    [InlineData(1073741824L, 1f, "G")]
    public void FormatBytes_picks_the_unit(long size, float number, string unit)
    {
        // Each unit starts at a full multiple of 1024: 1023 stays in bytes, while 1536 / 1024
        // gives 1.5 KB.
        Utils.FormatBytes(size, out var n, out var u);
        Assert.Equal(number, n, 5);
        Assert.Equal(unit, u);
    }

    [Theory]
    [InlineData(5L, 5_242_879L, true)]
    [InlineData(4L, 5_242_879L, false)]
    [InlineData(5L, 5_242_880L, false)]
    public void Disk_check_by_bytes_compares_whole_MiB_strictly(long freeMiB, long bytes, bool expected)
    {
        m_host.Runtime.Services.FreeStorage = new FixedFreeStorage(freeMiB);
        // The bytes are cut down to whole MiB first: 5,242,879 is one short of 5 MiB and counts as
        // 4, so 5 free passes and 4 free doesn't. 5,242,880 counts as 5, and 5 > 5 is false.
        Assert.Equal(expected, Utils.CheckDiskFreeSpaceByByte(bytes));
        Assert.Equal((int)freeMiB, Utils.GetDiskFreeSpace());
        Assert.Equal(freeMiB > 4, Utils.CheckDiskFreeSpaceByMB(4));
    }

    [Fact]
    public void Huge_free_space_is_clamped_to_int()
    {
        // That is 8,796,093,022,207 MiB, far beyond an int; a bare cast would wrap to a wrong
        // number.
        m_host.Runtime.Services.FreeStorage = new FixedFreeStorage(long.MaxValue / 1048576);
        Assert.Equal(int.MaxValue, Utils.GetDiskFreeSpace());
    }

    [Fact]
    public void File_crc_and_delete_never_raise()
    {
        var path = Path.Combine(m_host.DataPath, "nine.txt");
        File.WriteAllText(path, "123456789");
        Assert.Equal(0xCBF43926u, Utils.GetFileCrc32(path));
        // A missing file gives 0 instead of an exception.
        Assert.Equal(0u, Utils.GetFileCrc32(Path.Combine(m_host.DataPath, "missing")));

        Assert.True(Utils.DeleteFile(path));
        Assert.False(File.Exists(path));
        // Deleting a file that is already gone counts as success; an empty path doesn't.
        Assert.True(Utils.DeleteFile(path));
        Assert.False(Utils.DeleteFile(string.Empty));
    }

    [Fact]
    public void Crc_of_a_file_reads_it_while_others_write()
    {
        var path = Path.Combine(m_host.DataPath, "w.bin");
        // The writer stays open during the check, so the reader must itself allow write sharing.
        // Flush makes the 10,000 bytes visible to it.
        using var writer = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        writer.Write(new byte[10_000]);
        writer.Flush();
        Assert.Equal(System.IO.Hashing.Crc32.HashToUInt32(new byte[10_000]), Utils.GetFileCrc32(path));
    }

    [Fact]
    public void In_use_test()
    {
        var path = Path.Combine(m_host.DataPath, "u.bin");
        // A missing file and an empty path both count as not in use.
        Assert.False(Utils.CheckFileIsBeingUsed(path));
        Assert.False(Utils.CheckFileIsBeingUsed(string.Empty));
        File.WriteAllText(path, "x");
        Assert.False(Utils.CheckFileIsBeingUsed(path));
        using (new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None))
        {
            Assert.True(Utils.CheckFileIsBeingUsed(path));
        }
    }

    [Fact]
    public void Urls_join_with_a_slash_or_go_through_the_hook()
    {
        Assert.Equal(["B/Total/a/b.ab"], Utils.GenerateURLs("B", "Total/a/b.ab"));
        // With a null or empty path the base comes back as it is, with no slash added.
        Assert.Equal(["B/"], Utils.GenerateURLs("B/", null));
        // One slash is put between base and path without looking for an existing one, so "y/"
        // gives "y//p.zip".
        Assert.Equal(["x/p.zip", "y//p.zip"], Utils.GenerateURLs(["x", "y/"], "p.zip"));
        Assert.Equal(["https://c/f"], Utils.GenerateURLs("https://c/f", string.Empty));

        // When set, the hook receives the base and the path and replaces the slash join
        // altogether.
        Utils.ResURLHook = (b, p) => b + "?f=" + p;
        Assert.Equal(["x?f=p.zip"], Utils.GenerateURLs(["x"], "p.zip"));
    }

    [Theory]
    [InlineData("a/b.ab", true)]
    [InlineData("a/./b.ab", true)]
    [InlineData("a..b/c", true)]
    [InlineData("..", false)]
    [InlineData("../x", false)]
    [InlineData("a/../../x", false)]
    [InlineData("a/../b", false)]
    [InlineData("a\\..\\x", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("\\x", false)]
    [InlineData("C:x", false)]
    [InlineData("c:/x", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("a\0b", false)]
    public void Paths_under_the_root_only(string? relative, bool accepted)
    {
        var root = Path.Combine(m_host.DataPath, "root");
        // A ".." segment is refused even if the result would stay inside, as in "a/../b", while
        // dots within a name such as "a..b" pass. Backslashes count as separators and drive
        // prefixes are refused on every platform.
        Assert.Equal(accepted, Utils.TryGetPathUnderRoot(root, relative, out var full));
        if (accepted)
        {
            Assert.StartsWith(root + Path.DirectorySeparatorChar, full, StringComparison.Ordinal);
            Assert.Equal(full, Utils.GetPathUnderRoot(root, relative));
        }
        else
        {
            // GetPathUnderRoot follows the same rule but throws where the Try form returns false.
            Assert.Throws<ArgumentException>(() => Utils.GetPathUnderRoot(root, relative));
        }
    }

    [Fact]
    public void A_sibling_folder_sharing_the_roots_prefix_is_outside()
    {
        var root = Path.Combine(m_host.DataPath, "root");
        // "../root2/x" resolves to a folder whose text begins with ".../root", so comparing
        // against the root without its closing separator would let it in.
        Assert.False(Utils.TryGetPathUnderRoot(root + "/", "../root2/x", out _));
        Assert.True(Utils.TryGetPathUnderRoot(root + "/", "x", out var full));
        Assert.Equal(Path.Combine(root, "x"), full);
    }

    [Fact]
    public void Quit_asks_the_platform_and_file_protocol_leaves_linux_paths_alone()
    {
        // Quit only leaves a request with the lifetime service, so the test process keeps running.
        Utils.Quit();
        Assert.True(m_host.Runtime.Services.Lifetime.QuitRequested);
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal("/a/b", Utils.GetFileProtocol("/a/b"));
        }

        m_host.Runtime.App.Platform = "iOS";
        Assert.Equal("file:///a/b", Utils.GetFileProtocol("/a/b"));
    }
}

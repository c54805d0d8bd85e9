/*
 * Runs the download helpers against files in a sandbox made for the test: hashes, whole-file
 * checks, size units, moves, deletes and free space. The move and free-space tests start a
 * headless host first, because the helpers reach its log and storage service without being handed
 * them. The hash tests share the nine bytes "123456789", whose CRC-32 is 3421780262 in decimal and
 * 0xCBF43926 in hexadecimal.
 */
using System.IO;
using System.Linq;
using System.Text;
using Engine.Checksums;
using Engine.Hosting;
using Engine.Logging;
using Engine.Testing;
using XDownloadSystem.Utils;

namespace XDownloadSystem.Tests.Utils;

public sealed class DownloadUtilsTests
{
    [Fact]
    public void Hashes_a_file_as_crc32_decimal_and_md5_hex()
    {
        using var sandbox = new TempSandbox();
        var path = sandbox.WriteFile("digits.txt", Encoding.ASCII.GetBytes("123456789"));
        Assert.Equal("3421780262", DownloadUtils.GetFileCrc32(path));
        Assert.Equal("25f9e794323b453885f5181f1b624d0b", DownloadUtils.GetFileMD5(path));
        Assert.Equal("25f9e794323b453885f5181f1b624d0b", DownloadUtils.GetStringMD5("123456789"));
        // An empty string gives null, not the digest of zero bytes.
        Assert.Null(DownloadUtils.GetStringMD5(""));
        Assert.Null(DownloadUtils.GetFileCrc32(sandbox.PathOf("missing")));
    }

    /// <summary>
    /// With HashType.None there is nothing to compare, so the check passes even for a missing file,
    /// while the whole test still wants the file to exist. The upper-case MD5 row must match
    /// although GetFileMD5 returns lower case.
    /// </summary>
    [Theory]
    [InlineData(HashType.None, "", false, true, false)]
    [InlineData(HashType.Crc32, "3421780262", true, true, true)]
    [InlineData(HashType.Crc32, "3421780262", false, false, false)]
    [InlineData(HashType.MD5, "25F9E794323B453885F5181F1B624D0B", true, true, true)]
    [InlineData(HashType.Crc32, "1", true, false, false)]
    public void Check_and_whole_tests_follow_the_hash_type(HashType type, string hash, bool exists, bool checkResult, bool wholeResult)
    {
        using var sandbox = new TempSandbox();
        var path = exists ? sandbox.WriteFile("f", Encoding.ASCII.GetBytes("123456789")) : sandbox.PathOf("missing");
        var check = new HashCheckParameter(type, hash);
        Assert.Equal(checkResult, DownloadUtils.CheckFile(path, check));
        Assert.Equal(wholeResult, DownloadUtils.FileIsWhole(path, check, 0));
    }

    [Fact]
    public void Whole_tests_check_the_size_unless_it_is_zero()
    {
        using var sandbox = new TempSandbox();
        var path = sandbox.WriteFile("f", Encoding.ASCII.GetBytes("123456789"));
        Assert.True(DownloadUtils.FileIsWholeByCrc32(path, "3421780262", 9));
        // The hash still matches here; the expected size of 10 against nine bytes on disk is
        // enough to refuse the file.
        Assert.False(DownloadUtils.FileIsWholeByCrc32(path, "3421780262", 10));
        Assert.True(DownloadUtils.FileIsWholeByCrc32(path, "3421780262", 0));
    }

    /// <summary>
    /// Units step by 1024: 1023 stays in bytes and 1536 / 1024 gives 1.5 KB. The gigabyte unit is
    /// "G", unlike the two-letter "KB" and "MB".
    /// </summary>
    [Theory]
    [InlineData(1023L, 1023f, "B")]
    [InlineData(1536L, 1.5f, "KB")]
    [InlineData(3L * 1024 * 1024 * 1024, 3f, "G")]
    [InlineData(5L * 1024 * 1024, 5f, "MB")]
    public void Formats_bytes(long size, float number, string unit)
    {
        DownloadUtils.FormatBytes(size, out var n, out var u);
        Assert.Equal((number, unit), (n, u));
    }

    [Fact]
    public void Move_replaces_the_target_and_logs_a_missing_source()
    {
        using var host = new HeadlessHost();
        var sink = new CapturingLogSink();
        host.Runtime.Log.AddSink(sink);
        using var sandbox = new TempSandbox();
        var src = sandbox.WriteFile("a", new byte[] { 1 });
        // The target starts with two other bytes, so reading back the single 1 proves it was
        // replaced.
        var dst = sandbox.WriteFile("b/c", new byte[] { 2, 2 });
        Assert.True(DownloadUtils.Move(src, dst, true));
        Assert.Equal(new byte[] { 1 }, File.ReadAllBytes(dst));
        Assert.False(File.Exists(src));

        // The first move took the source away, so the same call now fails by returning false and
        // logging, not by throwing.
        Assert.False(DownloadUtils.Move(src, dst, true));
        Assert.Contains(sink.Entries, e => e.Message == "[XDownload]:move file error, " + src + " is not exist");
        // With false as the last argument the source stays, and the missing folders of the target
        // are created.
        Assert.True(DownloadUtils.Move(dst, sandbox.PathOf("new/folder/d"), false));
        Assert.True(File.Exists(dst));
        // Deleting a file that does not exist counts as success; an empty path does not.
        Assert.True(DownloadUtils.DeleteFile(sandbox.PathOf("never")));
        Assert.False(DownloadUtils.DeleteFile(""));
    }

    [Fact]
    public void Free_space_comes_from_the_engine_storage_service()
    {
        using var host = new HeadlessHost();
        host.Runtime.Services.FreeStorage = new Engine.Native.FixedFreeStorage(10);
        Assert.Equal(10, DownloadUtils.GetDiskFreeSpace());
        // Free space is 10 MB, or 10485760 bytes. One byte less fits, while exactly 10 MB is
        // refused by both the byte and the MB check.
        Assert.True(DownloadUtils.CheckDiskFreeSpaceWithByte((9 * 1048576) + 1048575));
        Assert.False(DownloadUtils.CheckDiskFreeSpaceWithByte(10 * 1048576));
        Assert.False(DownloadUtils.CheckDiskFreeSpaceWithMB(10));
    }

    [Fact]
    public void The_crc_helper_chains_and_checks_its_arguments()
    {
        var digits = Encoding.ASCII.GetBytes("123456789");
        Assert.Equal(0u, Crc32.Append(0, System.Array.Empty<byte>()));
        Assert.Equal(0xCBF43926u, Crc32.Append(0, digits));
        // The CRC of the first four bytes seeds the call for the other five, which gives the CRC
        // of all nine.
        Assert.Equal(0xCBF43926u, Crc32.Append(Crc32.Append(0, digits, 0, 4), digits, 4, 5));
        // Offset 2 plus length 3 ends at 5, past the four bytes, and the length is the argument
        // blamed.
        Assert.Equal("length", Assert.Throws<System.ArgumentOutOfRangeException>(() => Crc32.Append(0, new byte[4], 2, 3)).ParamName);
        Assert.Equal("input", Assert.Throws<System.ArgumentNullException>(() => Crc32.Append(0, null!)).ParamName);
        _ = digits.Sum(b => b);
    }
}

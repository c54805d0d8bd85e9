/*
 * Pins the text forms of CRC-32 and MD5 hashes and the behaviour of the path and file helpers,
 * using short fixed inputs and temporary files in a sandbox.
 */
using System.IO;
using System.Text;
using Engine.Testing;
using UtilsApi = XAssetsManager.Utils.Utils;

namespace XAssetsManager.Tests.Utils;

public sealed class UtilsTests
{
    /// <summary>
    /// Padding stops at two digits, not eight: 0xF becomes "0f", but 0x00ABCDEF gives six digits.
    /// Stored CRC texts are compared in this form, so wider padding would break matches.
    /// </summary>
    [Theory]
    [InlineData(0x00000000u, "00")]
    [InlineData(0x0000000Fu, "0f")]
    [InlineData(0x00ABCDEFu, "abcdef")]
    [InlineData(0xCBF43926u, "cbf43926")]
    public void Crc_text_is_lower_case_hex_with_at_least_two_digits(uint crc, string expected)
        => Assert.Equal(expected, UtilsApi.FormatCrc(crc));

    [Fact]
    public void File_hashes_match_known_values_and_a_missing_file_has_none()
    {
        using var sandbox = new TempSandbox();
        var path = sandbox.WriteFile("f.bin", Encoding.ASCII.GetBytes("123456789"));
        // The ASCII digits 1 to 9 are the customary CRC-32 check input, and cbf43926 is its
        // standard result.
        Assert.Equal("cbf43926", UtilsApi.GetFileCrc32(path));
        Assert.Equal("25f9e794323b453885f5181f1b624d0b", UtilsApi.GetFileMD5(path));
        Assert.Equal("25f9e794323b453885f5181f1b624d0b", UtilsApi.GetStringMD5("123456789"));
        // Empty text gives null, not the MD5 of zero bytes.
        Assert.Null(UtilsApi.GetStringMD5(string.Empty));
        Assert.Null(UtilsApi.GetFileCrc32(sandbox.PathOf("missing.bin")));
    }

    [Theory]
    [InlineData("a/b.c.ab", "a/b.c")]
    [InlineData("noext", "noext")]
    public void Remove_file_extension(string path, string expected) => Assert.Equal(expected, UtilsApi.RemoveFileExtension(path));

    [Fact]
    public void Path_helpers_and_move_replacing_the_destination()
    {
        Assert.Equal("a/b/c", UtilsApi.ReplaceDirSeparatorChar("a\\b/c"));
        Assert.Equal("a/b", UtilsApi.RemoveDirSeparatorChar("/a/b/"));
        using var sandbox = new TempSandbox();
        var src = sandbox.WriteFile("src.bin", new byte[] { 1 });
        // The old destination is longer than the source, so a leftover second byte would show if
        // the file were overwritten in place.
        var dest = sandbox.WriteFile("deep/dest.bin", new byte[] { 2, 2 });
        UtilsApi.MoveFile(src, dest);
        Assert.Equal(new byte[] { 1 }, File.ReadAllBytes(dest));
        // The folders new/dir do not exist yet; the move has to create them.
        UtilsApi.MoveFile(sandbox.WriteFile("s2.bin", new byte[] { 3 }), sandbox.PathOf("new/dir/x.bin"));
        Assert.True(File.Exists(sandbox.PathOf("new/dir/x.bin")));
    }
}

/*
 * Calls SDKPlugin against the libraries that NativeStandIns builds once for the class, covering
 * how strings and arrays cross the native border, who frees returned strings, and what happens
 * when a library or symbol is absent. SDKPlugin.LibraryFolder is static: the constructor points it
 * at the built folder before each test and Dispose clears it. The two load-failure tests redirect
 * it to a sandbox of their own.
 */
using System;
using System.IO;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Testing;

namespace SDK.Tests;

public sealed class SDKPluginTests : IClassFixture<NativeStandIns>, IDisposable
{
    private readonly NativeStandIns m_native;

    public SDKPluginTests(NativeStandIns native)
    {
        m_native = native;
        SDKPlugin.LibraryFolder = native.Folder;
    }

    public void Dispose() => SDKPlugin.LibraryFolder = null;

    [Fact]
    public void GetVersion_answers_the_library_number()
        => Assert.Equal(1, SDKPlugin.GetVersion());

    /// <summary>
    /// The status is the full length in UTF-8 bytes, whatever n allows: "随机.17" is 6 + 1 + 2 = 9,
    /// and "abcdef.123" is 10 although only 4 bytes are read back.
    /// </summary>
    [Theory]
    [InlineData("n0nce", "1700000000", 64u, "n0nce.1700000000", 16)]
    [InlineData("随机", "17", 64u, "随机.17", 9)]
    [InlineData("abcdef", "123", 4u, "abcd", 10)]
    [InlineData("a", "b", 0u, "", 3)]
    public void GetSign_passes_8_bit_strings_and_reads_back_at_most_n_bytes(string nonce, string timestamp, uint n, string expected, int status)
    {
        // The old text shows that the builder is replaced, not appended to, even when n is 0.
        var dest = new StringBuilder("old");
        Assert.Equal(status, SDKPlugin.GetSign(dest, nonce, timestamp, n));
        Assert.Equal(expected, dest.ToString());
    }

    [Fact]
    public void Null_strings_and_arrays_reach_the_library_as_null_pointers()
    {
        // The negative statuses are the library's own replies, so a null must arrive as null and
        // not raise an exception or become an empty string.
        Assert.Equal(-2, SDKPlugin.GetSign(new StringBuilder(), null, "t", 8));
        Assert.Equal(-1, SDKPlugin.EncryptMsg(null, null, "x", 1));
        Assert.Equal(-1, SDKPlugin.EncryptMsg(new byte[1], null, null, 1));
        Assert.Equal(-1, SDKPlugin.DecryptMsg(new byte[1], null, null, 1));
        Assert.Null(SDKPlugin.Encryption(null));
        Assert.Null(SDKPlugin.Decryption(null));
    }

    [Fact]
    public void EncryptMsg_and_DecryptMsg_fill_the_callers_arrays()
    {
        var dest = new byte[8];
        var cipher = new byte[8];
        Assert.Equal(3, SDKPlugin.EncryptMsg(dest, cipher, "abc", 8));
        // The library XORs each byte with 0x5A, so 'a' (0x61) becomes 0x3B, and it writes each
        // byte's index into the second array. Slots past the 3 bytes of text stay zero.
        Assert.Equal(new byte[] { (byte)('a' ^ 0x5A), (byte)('b' ^ 0x5A), (byte)('c' ^ 0x5A), 0, 0, 0, 0, 0 }, dest);
        Assert.Equal(new byte[] { 0, 1, 2, 0, 0, 0, 0, 0 }, cipher);

        // Without a cipher array the library sees a null pointer and says so in its status.
        var plain = new byte[3];
        Assert.Equal(1003, SDKPlugin.DecryptMsg(plain, null, dest, 3));
        // XOR with the same value undoes itself, so the first three bytes of dest turn back into
        // "abc".
        Assert.Equal("abc"u8.ToArray(), plain);
    }

    [Fact]
    public void Returned_strings_are_copied_and_released_by_the_librarys_own_free()
    {
        Assert.Equal("enc(玩家-1)", SDKPlugin.Encryption("玩家-1"));
        Assert.Equal("玩家-1", SDKPlugin.Decryption("enc(玩家-1)"));
        Assert.Equal("plain", SDKPlugin.Decryption("plain"));
        // Zero live strings means that each one the library handed out was released again.
        Assert.Equal(0, LiveStrings());
    }

    [Fact]
    public void Without_the_library_calls_raise_the_loaders_error_and_try_again_later()
    {
        using var empty = new TempSandbox();
        SDKPlugin.LibraryFolder = empty.Root;
        // Moving the folder must take effect at once, even if an earlier test already loaded the
        // library from elsewhere.
        Assert.Throws<DllNotFoundException>(() => SDKPlugin.GetVersion());
        Assert.Throws<DllNotFoundException>(() => SDKPlugin.Encryption("x"));

        // The library appears: the next call loads it.
        foreach (var file in Directory.GetFiles(m_native.Folder))
        {
            File.Copy(file, Path.Combine(empty.Root, Path.GetFileName(file)));
        }

        Assert.Equal(1, SDKPlugin.GetVersion());
    }

    [Fact]
    public void A_library_without_the_symbol_raises_the_loaders_error()
    {
        using var wrong = new TempSandbox();
        SDKPlugin.LibraryFolder = wrong.Root;

        // NativeCode's file in the place of CryptoPlugin: it loads, but exports no getVersion.
        File.Copy(Path.Combine(m_native.Folder, "libNativeCode.so"), Path.Combine(wrong.Root, "libCryptoPlugin.so"));
        // The exception type separates a file that loads without the symbol from a file that is
        // not found.
        Assert.Throws<EntryPointNotFoundException>(() => SDKPlugin.GetVersion());
    }

    /// <summary>
    /// Loading a path that is already loaded yields the same image, so the counter includes strings
    /// handed out earlier in this process. The pointer's signature must match the export: no
    /// arguments, int result, cdecl.
    /// </summary>
    private unsafe int LiveStrings()
    {
        var handle = NativeLibrary.Load(Path.Combine(m_native.Folder, "libNativeCode.so"));
        return ((delegate* unmanaged[Cdecl]<int>)NativeLibrary.GetExport(handle, "liveStrings"))();
    }
}

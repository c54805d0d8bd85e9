/*
 * Tests the two streams that descramble bundles while they are read, ABStream over a file and
 * ABMemoryStream over a package entry. AssetWorld.Scramble serves as the independent reference for
 * the expected bytes. The key byte must follow from the position in the stream, not from the call
 * or the buffer offset.
 */
using System;
using System.IO;
using Engine.Testing;
using XAssetsManager.PathResolver;

namespace XAssetsManager.Tests.PathResolver;

public sealed class ABStreamTests
{
    /// <summary>
    /// At position 37 the 4-byte key must start at its byte 1, whatever the buffer offset of 5. At
    /// 995 only 5 of the 1000 bytes remain, so a request for 50 returns 5.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 100)]
    [InlineData(37, 5, 40)]
    [InlineData(995, 3, 50)]
    public void Scrambled_reads_give_the_plain_bytes_at_any_position_and_buffer_offset(int seek, int offset, int count)
    {
        using var sandbox = new TempSandbox();
        var plain = TempSandbox.Pattern(1000);
        var path = sandbox.WriteFile("s.ab", AssetWorld.Scramble(plain, "k3y!"));
        using var stream = new ABStream(path, "k3y!");
        stream.Seek(seek, SeekOrigin.Begin);
        var buffer = new byte[offset + count + 4];
        var read = stream.Read(buffer, offset, count);
        Assert.Equal(Math.Min(count, plain.Length - seek), read);
        Assert.Equal(plain.AsSpan(seek, read).ToArray(), buffer.AsSpan(offset, read).ToArray());
        // Bytes after the returned count must stay untouched.
        Assert.All(buffer.AsSpan(offset + read).ToArray(), b => Assert.Equal(0, b));
        // The first stream is still open, so a second one on the same file is refused.
        Assert.Throws<IOException>(() => new ABStream(path, "k3y!"));
    }

    [Fact]
    public void Writing_scrambles_by_position_and_an_empty_key_fails_reads()
    {
        using var sandbox = new TempSandbox();
        var path = sandbox.PathOf("w.ab");
        var plain = TempSandbox.Pattern(64);
        using (var w = new ABStream(path, "abc", FileMode.Create, FileAccess.ReadWrite))
        {
            w.Write(plain, 0, 10);
            // The second write starts at position 10, which is key byte 1 of 3; restarting the key
            // here would spoil the file.
            w.Write(plain, 10, 54);
        }

        Assert.Equal(AssetWorld.Scramble(plain, "abc"), File.ReadAllBytes(path));
        // Opening with an empty key succeeds, and the failure comes at the first read.
        using var empty = new ABStream(path, string.Empty);
        Assert.Throws<IndexOutOfRangeException>(() => empty.Read(new byte[4], 0, 4));
    }

    [Fact]
    public void Package_memory_stream_is_rewound_descrambles_and_fails_without_an_entry()
    {
        using var world = new AssetWorld { Encrypted = true }
            .Bundle("Pkg/One.ab", BundlePlace.Package, new[] { "Assets/One.txt" })
            .Build();
        Assert.True(APKFileSystem.Instance.IsFileInAPK("PKG/ONE.AB"));
        // The entry name is lower-case, but the key keeps the declared case.
        using var s = new ABMemoryStream("pkg/one.ab", "key-Pkg/One.ab");
        Assert.Equal(0, s.Position);
        var head = new byte[2];
        s.Seek(0, SeekOrigin.Begin);
        Assert.Equal(2, s.Read(head, 0, 2));
        Assert.Equal(new byte[] { (byte)'P', (byte)'K' }, head);
        Assert.Throws<NotImplementedException>(() => s.Write(head, 0, 1));

        using var missing = new ABMemoryStream("nope.ab", "k");
        // A missing entry gives an empty stream at construction and an exception when read.
        Assert.Equal(0, missing.Length);
        Assert.Throws<IOException>(() => missing.Read(head, 0, 2));
    }
}

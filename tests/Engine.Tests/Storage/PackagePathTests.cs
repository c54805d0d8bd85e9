/*
 * Checks that PackagePath reads plain files, file URLs and entries inside zip packages through the
 * same calls. Tests build small zips in a temporary folder of their own, turn an entry into a jar
 * path with ToJarPath and read it back. They also cover seeking, missing or damaged packages, a
 * package rewritten between reads and many readers at once.
 */
using System;
using System.IO;
using System.IO.Compression;
using System.Linq;
using System.Text;
using System.Threading.Tasks;
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class PackagePathTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "pkgpath-" + Guid.NewGuid().ToString("N")[..10]);

    public PackagePathTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    /// <summary>
    /// Each entry has its own level, so stored and compressed data can share a zip. The inner
    /// stream closes at the end of each pass, which is needed because a zip being created allows
    /// only one open entry. The archive itself is finished when the method returns.
    /// </summary>
    private string MakeZip(string name, params (string Entry, byte[] Data, CompressionLevel Level)[] entries)
    {
        var path = Path.Combine(m_dir, name);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (entry, data, level) in entries)
        {
            using var s = zip.CreateEntry(entry, level).Open();
            s.Write(data);
        }

        return path;
    }

    /// <summary>
    /// The cast keeps the low byte: index 0 gives 7, 8 gives 255 and 9 gives 286 - 256 = 30. The
    /// values repeat only every 256 bytes, so data read from a slightly wrong offset does not
    /// match.
    /// </summary>
    private static byte[] Pattern(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 31 + 7)).ToArray();

    [Theory]
    [InlineData(CompressionLevel.NoCompression)]
    [InlineData(CompressionLevel.Optimal)]
    public void Jar_entries_read_back_and_seek(CompressionLevel level)
    {
        var data = Pattern(70_000);
        var zip = MakeZip("a.apk", ("assets/bundles/x.ab", data, level), ("app.json", "{}"u8.ToArray(), level));
        var jar = PackagePath.ToJarPath(zip, "assets/bundles/x.ab");

        Assert.True(PackagePath.IsJarPath(jar));
        Assert.True(PackagePath.Exists(jar));
        Assert.Equal(data.Length, PackagePath.GetLength(jar));
        Assert.Equal(data, PackagePath.ReadAllBytes(jar));

        using var s = PackagePath.OpenRead(jar);
        // Must hold for the compressed entry too, although a deflate stream cannot seek by itself.
        Assert.True(s.CanSeek);
        s.Position = 65_000;
        var buf = new byte[10];
        s.ReadExactly(buf);
        Assert.Equal(data.AsSpan(65_000, 10).ToArray(), buf);
        // Leaves the position at 69,995 of 70,000, so a read of 100 bytes returns just the 5 that
        // remain.
        s.Seek(-5, SeekOrigin.End);
        Assert.Equal(5, s.Read(new byte[100]));
    }

    [Fact]
    public void Plain_paths_file_urls_and_missing_entries()
    {
        var file = Path.Combine(m_dir, "plain.txt");
        File.WriteAllText(file, "hello");
        var zip = MakeZip("b.apk", ("assets/a.txt", "A"u8.ToArray(), CompressionLevel.Optimal));

        Assert.Equal("hello", PackagePath.ReadAllText(file));
        Assert.Equal("hello", PackagePath.ReadAllText("file://" + file));
        Assert.False(PackagePath.IsJarPath(file));
        Assert.False(PackagePath.Exists(PackagePath.ToJarPath(zip, "assets/missing.txt")));
        Assert.False(PackagePath.Exists(Path.Combine(m_dir, "nope")));
        // A missing entry in a real zip and a missing zip give the same exception type.
        Assert.Throws<FileNotFoundException>(() => PackagePath.OpenRead(PackagePath.ToJarPath(zip, "assets/missing.txt")));
        Assert.Throws<FileNotFoundException>(() => PackagePath.OpenRead(PackagePath.ToJarPath(Path.Combine(m_dir, "none.apk"), "x")));

        // Doubled slashes from joining folder strings still find the entry.
        Assert.Equal("A", PackagePath.ReadAllText(PackagePath.Combine(PackagePath.ToJarPath(zip, "assets"), "/a.txt").Replace("!/", "!//")));
        // Enumeration returns full jar paths, which can be passed straight back to the read calls.
        Assert.Equal(
            [PackagePath.ToJarPath(zip, "assets/a.txt")],
            PackagePath.EnumerateFiles(PackagePath.ToJarPath(zip, "assets")));
    }

    [Fact]
    public void A_file_that_is_not_a_zip_answers_false_and_throws_invalid_data()
    {
        var bogus = Path.Combine(m_dir, "bogus.apk");
        File.WriteAllBytes(bogus, Encoding.UTF8.GetBytes(new string('x', 500)));
        var jar = PackagePath.ToJarPath(bogus, "assets/a");

        // The two queries answer with false and -1 for a damaged package; only opening it throws.
        Assert.False(PackagePath.Exists(jar));
        Assert.Equal(-1, PackagePath.GetLength(jar));
        Assert.Throws<InvalidDataException>(() => PackagePath.OpenRead(jar));
    }

    [Fact]
    public void A_rewritten_zip_is_read_again()
    {
        var zip = MakeZip("c.apk", ("a", "one"u8.ToArray(), CompressionLevel.Optimal));
        // Reads once before the rewrite, so that anything remembered about the old zip would show
        // up as a stale result below.
        Assert.Equal("one", PackagePath.ReadAllText(PackagePath.ToJarPath(zip, "a")));

        File.Delete(zip);
        MakeZip("c.apk", ("a", "second"u8.ToArray(), CompressionLevel.Optimal), ("b", "B"u8.ToArray(), CompressionLevel.Optimal));
        // Moves the write time a minute ahead, so the two versions differ in it even when both are
        // written within one clock tick.
        File.SetLastWriteTimeUtc(zip, DateTime.UtcNow.AddMinutes(1));

        Assert.Equal("second", PackagePath.ReadAllText(PackagePath.ToJarPath(zip, "a")));
        Assert.True(PackagePath.Exists(PackagePath.ToJarPath(zip, "b")));
    }

    [Fact]
    public async Task Many_threads_read_one_package_at_once()
    {
        // Lengths run from 5000 to 5007, so a mix-up between entries shows. Even entries are
        // stored and odd ones compressed, which puts both kinds under parallel reads.
        var entries = Enumerable.Range(0, 8).Select(i => ($"assets/{i}.bin", Pattern(5000 + i), i % 2 == 0 ? CompressionLevel.NoCompression : CompressionLevel.Fastest)).ToArray();
        var zip = MakeZip("d.apk", entries);

        // The query is lazy: the tasks start when WhenAll enumerates it. With 64 tasks over 8
        // entries, each entry is read by 8 of them.
        var reads = Enumerable.Range(0, 64).Select(n => Task.Run(() =>
        {
            var i = n % 8;
            return PackagePath.ReadAllBytes(PackagePath.ToJarPath(zip, $"assets/{i}.bin")).SequenceEqual(Pattern(5000 + i));
        }));

        Assert.All(await Task.WhenAll(reads), Assert.True);
    }
}

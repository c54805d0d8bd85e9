/*
 * Checks how ZipCompressor and ZipTools write archives, either as one file or as volumes split by
 * a size limit. Inputs writes repeatable random files into the sandbox and Names gives the
 * matching archive names; the tests then compare volume lists, entry names, raw bytes and
 * extracted contents. A volume takes files in order until their summed compressed size reaches the
 * limit, so it can end up larger than the limit, and a file is never divided. Bad arguments and
 * absent inputs throw, and are also looked for in the log sink of the shared PatchHost.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Linq;
using Engine.Logging;
using ResourcesPacker.CompressTools;

namespace ResourcesPacker.Tests.CompressTools;

public sealed class ZipCompressorTests : IDisposable
{
    private readonly PatchHost m_host = new();

    public void Dispose() => m_host.Dispose();

    private string Root => m_host.Host.SandboxRoot;

    // Random bytes do not compress, so each file's compressed size is about its length.
    private string[] Inputs(params int[] sizes)
    {
        var paths = new string[sizes.Length];
        for (var i = 0; i < sizes.Length; i++)
        {
            var data = new byte[sizes[i]];
            // The seed is the index, so contents differ between files but are the same on each
            // run.
            new Random(i).NextBytes(data);
            paths[i] = Path.Combine(Root, "src", $"f{i}.bin");
            Directory.CreateDirectory(Path.GetDirectoryName(paths[i])!);
            File.WriteAllBytes(paths[i], data);
        }

        return paths;
    }

    /// <summary>
    /// Kept in the order of the inputs, because the compressor pairs paths and names by index:
    /// src/f0.bin becomes n/f0.bin.
    /// </summary>
    private static string[] Names(string[] inputs) => inputs.Select(p => "n/" + Path.GetFileName(p)).ToArray();

    private static string[] EntryNames(string zip)
    {
        using var archive = ZipFile.OpenRead(zip);
        return archive.Entries.Select(e => e.FullName).ToArray();
    }

    [Fact]
    public void Packs_one_archive_that_extracts_back()
    {
        var inputs = Inputs(1000, 20);
        var zip = Path.Combine(Root, "pack", "one.zip");
        Assert.True(ZipTools.CompressFiles(zip, inputs, Names(inputs), LevelOfCompression.Max));
        Assert.Equal(["n/f0.bin", "n/f1.bin"], EntryNames(zip));
        // Null means success; a failure would give the error text.
        Assert.Null(ZipTools.ExtractZip(zip, Path.Combine(Root, "x"), false, null, null));
        Assert.Equal(File.ReadAllBytes(inputs[0]), File.ReadAllBytes(Path.Combine(Root, "x", "n", "f0.bin")));
    }

    [Fact]
    public void Archives_of_the_same_files_are_byte_identical_whatever_the_files_times_and_carry_the_fixed_time()
    {
        var inputs = Inputs(3000, 40);
        var zips = new List<byte[]>();
        // Both rounds write to the same paths, so the archives are read into memory before the
        // next round replaces them.
        foreach (var when in new[] { new DateTime(2003, 4, 5, 6, 7, 8, DateTimeKind.Utc), new DateTime(2031, 1, 2, 3, 4, 6, DateTimeKind.Utc) })
        {
            foreach (var path in inputs)
            {
                File.SetLastWriteTimeUtc(path, when);
            }

            var one = Path.Combine(Root, "pack", "one.zip");
            Assert.True(ZipTools.CompressFiles(one, inputs, Names(inputs), LevelOfCompression.Lv6));
            zips.Add(File.ReadAllBytes(one));
            // The 3000 byte file reaches the limit of 1000 alone and the 40 byte file goes into a
            // second volume, so a round adds three archives: the single one and two volumes.
            var volumes = new ZipCompressor().CompressFiles(Path.Combine(Root, "pack", "v.zip"), inputs, Names(inputs), 1000, LevelOfCompression.Lv6);
            zips.AddRange(volumes.Select(v => File.ReadAllBytes(v.ArchiveFilePath)));
        }

        Assert.Equal(6, zips.Count);
        // Index i of the first round matches i + 3 of the second, since the list holds three
        // archives per round.
        Assert.Equal(zips[0], zips[3]);
        Assert.Equal(zips[1], zips[4]);
        Assert.Equal(zips[2], zips[5]);
        using var read = new ZipArchive(new MemoryStream(zips[0]), ZipArchiveMode.Read);
        // 1 January 1980 is the earliest time the zip format can record. DateTime drops the
        // offset, so the local time zone doesn't affect the comparison.
        Assert.All(read.Entries, e => Assert.Equal(new DateTime(1980, 1, 1), e.LastWriteTime.DateTime));
    }

    [Fact]
    public void Three_files_of_six_units_with_a_limit_of_ten_make_two_volumes()
    {
        var inputs = Inputs(6000, 6000, 6000);
        var output = Path.Combine(Root, "pack", "p1.zip");
        // After the first file the volume holds about 6000, below the limit, so the second joins
        // and takes it to about 12,000, which closes it. The third file starts the next volume.
        var volumes = new ZipCompressor().CompressFiles(output, inputs, Names(inputs), 10_000, LevelOfCompression.Lv6);
        Assert.Equal(2, volumes.Count);
        Assert.Equal(Path.Combine(Root, "pack", "p1_0.zip"), volumes[0].ArchiveFilePath);
        Assert.Equal(Path.Combine(Root, "pack", "p1_1.zip"), volumes[1].ArchiveFilePath);
        Assert.Equal(inputs[..2], volumes[0].BeCompressedFiles);
        Assert.Equal(inputs[2..], volumes[1].BeCompressedFiles);
        // The entry name still belongs to its own file after the split, so the names are not
        // counted afresh in each volume.
        Assert.Equal(["n/f2.bin"], EntryNames(volumes[1].ArchiveFilePath));
        // With more than one volume only the numbered names are written, not the plain output
        // path.
        Assert.False(File.Exists(output));

        // Each volume extracts alone.
        Assert.Null(ZipTools.ExtractZip(volumes[1].ArchiveFilePath, Path.Combine(Root, "v1"), false, null, null));
        Assert.Equal(File.ReadAllBytes(inputs[2]), File.ReadAllBytes(Path.Combine(Root, "v1", "n", "f2.bin")));
    }

    [Fact]
    public void The_volume_closes_on_the_file_that_reaches_the_limit_using_compressed_sizes()
    {
        // Stored entries: compressed size = length. 4990 + 5000 stays below 10,000 (the local headers
        // do not count), so the third file joins and brings the volume to the limit.
        var inputs = Inputs(4990, 5000, 10, 7);
        var volumes = new ZipCompressor().CompressFiles(Path.Combine(Root, "v", "c.zip"), inputs, Names(inputs), 10_000, LevelOfCompression.Min);
        // The limit is inclusive: 4990 + 5000 + 10 is exactly 10,000 and closes the volume, which
        // leaves the 7 byte file for the second.
        Assert.Equal([3, 1], volumes.Select(v => v.BeCompressedFiles.Count));
        // This rewrites f0.bin and f1.bin, so the earlier input array no longer stands for its old
        // contents. The 30,000 byte file is over the limit by itself and still goes whole into one
        // volume.
        var big = Inputs(30_000, 10);
        var alone = new ZipCompressor().CompressFiles(Path.Combine(Root, "w", "c.zip"), big, Names(big), 10_000, LevelOfCompression.Min);
        Assert.Equal([1, 1], alone.Select(v => v.BeCompressedFiles.Count));
    }

    [Fact]
    public void A_limit_none_reaches_gives_one_archive_at_the_output_path()
    {
        var inputs = Inputs(100, 100);
        var output = Path.Combine(Root, "pack", "single.zip");
        // Two files of about 100 bytes stay far below 1 GiB. A lone volume takes the output path
        // as given, without the _0 suffix.
        var volumes = new ZipCompressor().CompressFiles(output, inputs, Names(inputs), 1 << 30, LevelOfCompression.Lv1);
        var only = Assert.Single(volumes);
        Assert.Equal(output, only.ArchiveFilePath);
        Assert.True(File.Exists(output));
        Assert.False(File.Exists(Path.Combine(Root, "pack", "single_0.zip")));
        Assert.Equal(2, EntryNames(output).Length);
    }

    [Fact]
    public void No_inputs_make_one_empty_archive_at_the_output_path()
    {
        var output = Path.Combine(Root, "pack", "empty.zip");
        // The caller gets one volume even for empty input, and the file behind it is a valid zip
        // that opens with no entries.
        var only = Assert.Single(new ZipCompressor().CompressFiles(output, [], [], 10, LevelOfCompression.Lv1));
        Assert.Equal(output, only.ArchiveFilePath);
        Assert.Empty(only.BeCompressedFiles);
        Assert.Empty(EntryNames(output));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_limit_below_one_is_refused(long limit)
    {
        var inputs = Inputs(10);
        // Assert.Throws accepts this exact exception type only, so a derived type such as
        // ArgumentOutOfRangeException would fail here.
        var e = Assert.Throws<ArgumentException>(() => new ZipCompressor().CompressFiles(Path.Combine(Root, "z.zip"), inputs, Names(inputs), limit, LevelOfCompression.Lv1));
        // Compares the start only, because ArgumentException can append the parameter name to its
        // message.
        Assert.StartsWith("splitVolumeSize can't less equal 0", e.Message, StringComparison.Ordinal);
        Assert.Contains(m_host.Sink.Entries, x => x.Level == LogLevel.Exception);
    }

    [Fact]
    public void A_missing_input_raises_naming_it_and_is_logged()
    {
        var missing = Path.Combine(Root, "nope.bin");
        var e = Assert.Throws<FileNotFoundException>(() => ZipTools.CompressFiles(Path.Combine(Root, "z.zip"), [missing], ["nope"], LevelOfCompression.Lv1));
        Assert.Contains(missing, e.Message, StringComparison.Ordinal);
        Assert.Contains(m_host.Sink.Entries, x => x.Level == LogLevel.Exception);
        // The volume form raises the same exception type as the single archive form.
        Assert.Throws<FileNotFoundException>(() => new ZipCompressor().CompressFiles(Path.Combine(Root, "z.zip"), [missing], ["nope"], 10, LevelOfCompression.Lv1));
    }

    /// <summary>
    /// Min has to store data unpacked, because the volume limit test counts on compressed sizes
    /// that equal the file lengths.
    /// </summary>
    [Theory]
    [InlineData(LevelOfCompression.Min, CompressionLevel.NoCompression)]
    [InlineData(LevelOfCompression.Lv1, CompressionLevel.Fastest)]
    [InlineData(LevelOfCompression.Lv6, CompressionLevel.Optimal)]
    [InlineData(LevelOfCompression.Max, CompressionLevel.SmallestSize)]
    public void Levels_map_onto_the_writers_four(LevelOfCompression level, CompressionLevel expected) =>
        Assert.Equal(expected, ZipCompressor.ToCompressionLevel(level));

    [Fact]
    public void The_compressor_extracts_through_the_zip_tools()
    {
        var inputs = Inputs(10);
        var zip = Path.Combine(Root, "e.zip");
        // Held as the interface, so the call goes through the contract that other compressors
        // would share.
        ICompressor compressor = new ZipCompressor();
        compressor.CompressFiles(zip, inputs, Names(inputs), LevelOfCompression.Lv1);
        var progress = new List<float>();
        Assert.Null(compressor.ExtractCompressedFile(zip, Path.Combine(Root, "e"), true, null, progress.Add));
        // One entry gives 0 before it is extracted and 1 at the end.
        Assert.Equal([0f, 1f], progress);
    }
}

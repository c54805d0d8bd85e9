using System;
using System.IO;
using Engine.Checksums;
using ResourcesPacker.Datas;
using ResourcesPacker.Utilities;

namespace ResourcesPacker.Tests.Datas;

public sealed class DeltaIndexTests
{
    private static DeltaIndex Sample() => new()
    {
        VersionString = "1.0.2",
        VersionNum = 2,
        Entries =
        {
            new DeltaIndexEntry { FilePath = "bundles/art.ab", OldSize = 100, OldHash = 1, DeltaName = DeltaIndex.DeltaNameFor(1, 2, 3), DeltaSize = 9, DeltaHash = 3, NewSize = 101, NewHash = 2 },
            new DeltaIndexEntry { FilePath = "bundles/art.ab", OldSize = 90, OldHash = 7, DeltaName = DeltaIndex.DeltaNameFor(7, 2, 8), DeltaSize = 12, DeltaHash = 8, NewSize = 101, NewHash = 2 },
        },
    };

    [Fact]
    public void An_index_reads_back_what_was_written_and_dumps_one_line_per_delta()
    {
        var read = DeltaIndex.FromBytes(Sample().ToBytes());
        Assert.Equal("1.0.2", read.VersionString);
        Assert.Equal(2u, read.VersionNum);
        Assert.Equal(2, read.Entries.Count);
        var second = read.Entries[1];
        Assert.Equal(("bundles/art.ab", 90u, 7u, "deltas/00000007-00000002-00000008.zsd", 12u, 8u, 101u, 2u), (second.FilePath, second.OldSize, second.OldHash, second.DeltaName, second.DeltaSize, second.DeltaHash, second.NewSize, second.NewHash));
        Assert.Contains("[Delta] Path:bundles/art.ab, Old:90/7, Delta:deltas/00000007-00000002-00000008.zsd 12/8, New:101/2", read.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_key_is_the_catalogs_own_crc()
    {
        var catalog = Fixtures.Text("catalog bytes");
        Assert.Equal("deltas/" + Crc32.Append(0, catalog).ToString("x8", System.Globalization.CultureInfo.InvariantCulture) + ".index", DeltaIndex.KeyFor(catalog));
    }

    [Theory]
    [InlineData("catalog")]
    [InlineData("truncated")]
    [InlineData("huge-count")]
    [InlineData("empty")]
    public void Damaged_bytes_raise_a_format_error_and_never_reserve_their_count(string damage)
    {
        var bytes = Sample().ToBytes();
        bytes = damage switch
        {
            "catalog" => CatalogBytes(),
            "truncated" => bytes[..^3],
            "huge-count" => [.. bytes[..(4 + 2 + 5 + 4)], 0xff, 0xff, 0xff, 0x7f],
            _ => [],
        };
        var error = Record.Exception(() => DeltaIndex.FromBytes(bytes));
        Assert.True(error is InvalidDataException or EndOfStreamException, error?.ToString());
    }

    private static byte[] CatalogBytes()
    {
        using var transfer = new BinaryTransfer();
        new ResPatchCatalog { VersionString = "1.0.2" }.Serialize(transfer);
        return transfer.Buffer;
    }
}

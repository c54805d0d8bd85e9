/*
 * Checks the binary form of DeltaIndex, the list of deltas that belongs to one catalog. Sample
 * supplies a small index that the tests write with ToBytes and read with FromBytes, change to
 * carry scramble keys, or damage on purpose. One test writes the expected bytes by hand through
 * BinaryTransfer, so a layout change made to writer and reader alike still fails. The index's
 * storage key is checked against a CRC-32 of the catalog's bytes.
 */
using System;
using System.IO;
using Engine.Checksums;
using ResourcesPacker.Datas;
using ResourcesPacker.Utilities;

namespace ResourcesPacker.Tests.Datas;

public sealed class DeltaIndexTests
{
    /// <summary>
    /// Both deltas lead to the same new file (101 bytes, hash 2) from different old ones, so a path
    /// alone does not identify an entry. Each call builds a new index, which leaves a test free to
    /// change its copy.
    /// </summary>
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
        // The delta's name joins the old, new and delta hashes in that order, eight digits each:
        // here 7, 2 and 8.
        Assert.Equal(("bundles/art.ab", 90u, 7u, "deltas/00000007-00000002-00000008.zsd", 12u, 8u, 101u, 2u), (second.FilePath, second.OldSize, second.OldHash, second.DeltaName, second.DeltaSize, second.DeltaHash, second.NewSize, second.NewHash));
        Assert.Contains("[Delta] Path:bundles/art.ab, Old:90/7, Delta:deltas/00000007-00000002-00000008.zsd 12/8, New:101/2", read.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void An_index_with_a_scrambled_entry_is_the_second_format_and_reads_back_its_keys()
    {
        var index = Sample();
        Assert.Equal(DeltaIndex.FORMAT, BitConverter.ToUInt32(index.ToBytes()));
        // Keys on one entry are enough to move the whole index to the second format; entry 0 must
        // read back without its neighbour's keys.
        index.Entries[1].OldScrambleKey = "0123456789abcdef0123456789abcdef";
        index.Entries[1].NewScrambleKey = "fedcba9876543210fedcba9876543210";
        var bytes = index.ToBytes();
        Assert.Equal(DeltaIndex.FORMAT_SCRAMBLED, BitConverter.ToUInt32(bytes));
        var read = DeltaIndex.FromBytes(bytes);
        Assert.Equal((string.Empty, string.Empty), (read.Entries[0].OldScrambleKey, read.Entries[0].NewScrambleKey));
        Assert.Equal((index.Entries[1].OldScrambleKey, index.Entries[1].NewScrambleKey), (read.Entries[1].OldScrambleKey, read.Entries[1].NewScrambleKey));
        Assert.Contains(", Scrambled:0123456789abcdef0123456789abcdef->fedcba9876543210fedcba9876543210", read.ToString(), StringComparison.Ordinal);

        // Its first part is the first format's bytes: the keys only follow.
        index.Entries[1].OldScrambleKey = index.Entries[1].NewScrambleKey = string.Empty;
        var plain = index.ToBytes();
        // The leading four bytes hold the format number, which differs, so the comparison starts
        // after them. It ends at plain.Length, where the key part begins.
        Assert.Equal(plain[4..], bytes[4..plain.Length]);
    }

    [Fact]
    public void An_index_without_scrambled_entries_keeps_the_first_formats_bytes()
    {
        // The first format as its readers know it: format, version, count, then each entry's fields.
        using var transfer = new BinaryTransfer();
        // Spelled out instead of taken from DeltaIndex.FORMAT, so changing that constant fails
        // here.
        transfer.WriteUint32(0x31494456);
        transfer.WriteString("1.0.2");
        transfer.WriteUint32(2);
        transfer.WriteInt32(2);
        foreach (var e in Sample().Entries)
        {
            transfer.WriteString(e.FilePath);
            // The order is part of the format: the old file's size and hash come before the
            // delta's name, the delta's and new file's after it.
            foreach (var field in new[] { e.OldSize, e.OldHash })
            {
                transfer.WriteUint32(field);
            }

            transfer.WriteString(e.DeltaName);
            foreach (var field in new[] { e.DeltaSize, e.DeltaHash, e.NewSize, e.NewHash })
            {
                transfer.WriteUint32(field);
            }
        }

        Assert.Equal(transfer.Buffer, Sample().ToBytes());
    }

    [Fact]
    public void The_key_is_the_catalogs_own_crc()
    {
        var catalog = Fixtures.Text("catalog bytes");
        // The CRC is written as eight lowercase hex digits, padded with zeros, independent of the
        // machine's culture.
        Assert.Equal("deltas/" + Crc32.Append(0, catalog).ToString("x8", System.Globalization.CultureInfo.InvariantCulture) + ".index", DeltaIndex.KeyFor(catalog));
    }

    [Theory]
    [InlineData("catalog")]
    [InlineData("truncated")]
    [InlineData("huge-count")]
    [InlineData("empty")]
    [InlineData("newer format")]
    [InlineData("keys missing")]
    [InlineData("keys for fewer deltas")]
    public void Damaged_bytes_raise_a_format_error_and_never_reserve_their_count(string damage)
    {
        var bytes = Sample().ToBytes();
        var scrambled = Sample();
        // One key on one side is enough to make this index the second format.
        scrambled.Entries[0].NewScrambleKey = "k";
        var withKeys = scrambled.ToBytes();
        // The huge count is put after 15 bytes: 4 of format, 2 of string length, 5 characters of
        // "1.0.2" and 4 of version number. Its four bytes read as 0x7fffffff entries, with none
        // following. The last key case keeps both deltas but replaces the four-byte key count
        // after them with 1, so the two counts disagree.
        bytes = damage switch
        {
            "catalog" => CatalogBytes(),
            "truncated" => bytes[..^3],
            "huge-count" => [.. bytes[..(4 + 2 + 5 + 4)], 0xff, 0xff, 0xff, 0x7f],
            "newer format" => [.. BitConverter.GetBytes(0x33494456u), .. bytes[4..]],
            "keys missing" => [.. withKeys[..4], .. bytes[4..]],
            "keys for fewer deltas" => [.. withKeys[..bytes.Length], 1, 0, 0, 0, .. withKeys[(bytes.Length + 4)..]],
            _ => [],
        };
        var error = Record.Exception(() => DeltaIndex.FromBytes(bytes));
        // Reserving room for the claimed count could end in an out-of-memory error, which fails
        // here, as does reading without an error.
        Assert.True(error is InvalidDataException or EndOfStreamException, error?.ToString());
    }

    /// <summary>
    /// A well-formed catalog, so it has to be refused for not being an index, not for being cut or
    /// garbled.
    /// </summary>
    private static byte[] CatalogBytes()
    {
        using var transfer = new BinaryTransfer();
        new ResPatchCatalog { VersionString = "1.0.2" }.Serialize(transfer);
        return transfer.Buffer;
    }
}

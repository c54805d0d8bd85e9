/*
 * Pins down when DeltaChoice.Choose picks a delta for a catalog file and when it returns null.
 * Entry builds a delta that fits both s_target and a held file of 900 bytes with CRC-32 11, and
 * the rows of Cases bend that baseline to test one rule at a time. The held file's checksum
 * reaches Choose as a callback, which lets the last test count how often it is computed.
 */
using System;
using ResourcesPacker.Datas;
using Xunit;

namespace ResourcesPacker.Tests.Datas;

public sealed class DeltaChoiceTests
{
    private static readonly ResInfo s_target = new() { FilePath = "bundles/a.ab", Size = 1000, Hash = 22 };

    private static DeltaIndexEntry Entry(Action<DeltaIndexEntry>? change = null)
    {
        var entry = new DeltaIndexEntry { FilePath = "bundles/a.ab", OldSize = 900, OldHash = 11, NewSize = 1000, NewHash = 22, DeltaSize = 100, DeltaHash = 33 };
        entry.DeltaName = DeltaIndex.DeltaNameFor(entry.OldHash, entry.NewHash, entry.DeltaHash);
        // Runs after DeltaName is set, so a changed hash leaves the name built from 11, 22 and 33
        // in place.
        change?.Invoke(entry);
        return entry;
    }

    /// <summary>
    /// The held length and CRC follow the entry where a later rule is meant to decide: the
    /// empty-file row passes length 0, so the sizes agree and emptiness itself must refuse it. A
    /// 1000-byte delta for a 1000-byte file is refused, so it has to be strictly smaller. The last
    /// row uses a character of two UTF-8 bytes: half the limit plus one of them exceeds the limit
    /// in bytes, not in characters.
    /// </summary>
    public static TheoryData<string, DeltaIndexEntry, long, uint, bool> Cases => new()
    {
        // why, the entry, the held file's length and CRC-32, whether the delta is taken
        { "it fits", Entry(), 900, 11, true },
        { "held bytes of another length", Entry(), 901, 11, false },
        { "held bytes of another CRC-32", Entry(), 900, 12, false },
        { "it makes another size", Entry(e => e.NewSize = 999), 900, 11, false },
        { "it makes other bytes", Entry(e => e.NewHash = 23), 900, 11, false },
        { "old and new the same", Entry(e => e.OldHash = 22), 900, 22, false },
        { "not smaller than the file", Entry(e => e.DeltaSize = 1000), 900, 11, false },
        { "an empty delta", Entry(e => e.DeltaSize = 0), 900, 11, false },
        { "from an empty file", Entry(e => e.OldSize = 0), 0, 11, false },
        { "outside the delta folder", Entry(e => e.DeltaName = "../a.zsd"), 900, 11, false },
        { "another kind of file", Entry(e => e.DeltaName = "deltas/a.zip"), 900, 11, false },
        { "scrambled both sides", Entry(e => (e.OldScrambleKey, e.NewScrambleKey) = (new string('a', 32), new string('b', 32))), 900, 11, true },
        { "an old key at the limit", Entry(e => e.OldScrambleKey = new string('k', DeltaChoice.SCRAMBLE_KEY_MAX)), 900, 11, true },
        { "an old key past the limit", Entry(e => e.OldScrambleKey = new string('k', DeltaChoice.SCRAMBLE_KEY_MAX + 1)), 900, 11, false },
        { "a new key past the limit in UTF-8", Entry(e => e.NewScrambleKey = new string('\u00e9', (DeltaChoice.SCRAMBLE_KEY_MAX / 2) + 1)), 900, 11, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_delta_is_taken_only_from_the_bytes_it_was_made_from_to_the_catalogs_file(string why, DeltaIndexEntry entry, long length, uint crc, bool taken)
    {
        Assert.True(taken == (DeltaChoice.Choose([entry], s_target, length, () => crc) is not null), why);
    }

    [Fact]
    public void The_held_bytes_are_hashed_once_and_only_when_a_length_matches()
    {
        var asked = 0;
        Assert.Null(DeltaChoice.Choose([Entry(e => e.OldSize = 5), Entry(e => e.OldSize = 6)], s_target, 900, () => (uint)++asked));
        Assert.Equal(0, asked);
        // Both entries match the 900 bytes; the first wants CRC 11 but the callback gives 12, so
        // the second is taken. One call for two candidates shows that the result is reused.
        var second = Entry(e => e.OldHash = 12);
        Assert.Same(second, DeltaChoice.Choose([Entry(), second], s_target, 900, () => { asked++; return 12; }));
        Assert.Equal(1, asked);
    }
}

using System;
using System.Collections.Generic;
using System.Text;

namespace ResourcesPacker.Datas;

/// <summary>
/// When a delta of the delta index replaces a plain file's download: the entry must be well formed, lead to the
/// catalog's file (its size and CRC-32) and start from the bytes the device holds (their length and CRC-32).
/// The delta client's plan asks it with the device's file; the packer's report with an older catalog's record.
/// </summary>
public static class DeltaChoice
{
    /// <summary>Longest scramble key an entry may name, in UTF-8 bytes (a bundle's key is its 32-digit hash string).</summary>
    public const int SCRAMBLE_KEY_MAX = 256;

    /// <summary>
    /// An entry a client may use at all: a delta file of the delta folder, smaller than the file it makes, from a
    /// non-empty file, with scramble keys no longer than <see cref="SCRAMBLE_KEY_MAX"/>.
    /// </summary>
    public static bool IsWellFormed(DeltaIndexEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        return entry.DeltaSize > 0
            && entry.DeltaSize < entry.NewSize
            && entry.OldSize > 0
            && entry.DeltaName.StartsWith(DeltaIndex.FOLDER + "/", StringComparison.Ordinal)
            && entry.DeltaName.EndsWith(DeltaIndex.DELTA_EXTENSION, StringComparison.Ordinal)
            && IsKey(entry.OldScrambleKey)
            && IsKey(entry.NewScrambleKey);
    }

    // Any bytes make a key (a wrong one only fails the result's check); a long one is a hostile index's doing.
    private static bool IsKey(string? key) => key is not null && Encoding.UTF8.GetByteCount(key) <= SCRAMBLE_KEY_MAX;

    /// <summary>Whether <paramref name="entry"/>'s result is exactly <paramref name="target"/>: the catalog's size and CRC-32.</summary>
    public static bool Makes(DeltaIndexEntry entry, IFileInfo target)
    {
        ArgumentNullException.ThrowIfNull(entry);
        ArgumentNullException.ThrowIfNull(target);
        return entry.NewSize == target.Size && entry.NewHash == target.Hash;
    }

    /// <summary>
    /// The first of <paramref name="candidates"/> (entries for <paramref name="target"/>'s path) that turns a file of
    /// <paramref name="heldLength"/> bytes into <paramref name="target"/>; <paramref name="heldCrc"/> is asked at most
    /// once, and only when a length matches. Null when none does.
    /// </summary>
    public static DeltaIndexEntry? Choose(IEnumerable<DeltaIndexEntry> candidates, IFileInfo target, long heldLength, Func<uint> heldCrc)
    {
        ArgumentNullException.ThrowIfNull(candidates);
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(heldCrc);
        uint? crc = null;
        foreach (var entry in candidates)
        {
            if (!IsWellFormed(entry) || !Makes(entry, target) || entry.OldSize != heldLength)
            {
                continue;
            }

            crc ??= heldCrc();
            if (crc == entry.OldHash && entry.OldHash != entry.NewHash)
            {
                return entry;
            }
        }

        return null;
    }
}

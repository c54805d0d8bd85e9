/*
 * Carries one release policy as plain fields, where ReleaseType decides which others count:
 * ReleaseTime for Time, ReleaseTag and MaxCount for LRU.
 */
using System;
using System.Globalization;
using XAssetsManager.Manifest;

namespace XAssetsManager.ReleaseSystem;

/// <summary>A release policy: at once, after a time in unscaled seconds, or by a named LRU group.</summary>
public sealed class ReleaseParameter : IDataTransferSerialized
{
    public ReleaseType ReleaseType;
    public float ReleaseTime;
    public string ReleaseTag = string.Empty;
    public int MaxCount;

    /// <summary>A new timed parameter.</summary>
    public static ReleaseParameter GetTimeRelease(float time) => new() { ReleaseType = ReleaseType.Time, ReleaseTime = time };

    /// <summary>A new LRU parameter; an empty tag means the default group.</summary>
    public static ReleaseParameter GetLRURelease(string tag, int maxCount) => new() { ReleaseType = ReleaseType.LRU, ReleaseTag = tag ?? string.Empty, MaxCount = maxCount };

    /// <summary>
    /// Writes one type byte, then the time, then the tag, whatever the policy is. Deserialize reads
    /// in the same order, so the two must change together.
    /// </summary>
    public void Serialize(DataTransfer transfer)
    {
        ArgumentNullException.ThrowIfNull(transfer);
        transfer.WriteByte((byte)ReleaseType);
        transfer.WriteFloat(ReleaseTime);
        transfer.WriteString(ReleaseTag);
    }

    public void Deserialize(DataTransfer transfer)
    {
        ArgumentNullException.ThrowIfNull(transfer);
        ReleaseType = (ReleaseType)transfer.ReadByte();
        ReleaseTime = transfer.ReadFloat();
        ReleaseTag = transfer.ReadString();
    }

    /// <summary>
    /// Hashes only the field that matters for the type, so a change of type, time or tag while the
    /// object is a key in a hashed collection makes it unfindable there.
    /// </summary>
    public override int GetHashCode() => ReleaseType switch
    {
        ReleaseType.Immediately => 0,
        ReleaseType.Time => ReleaseTime.GetHashCode(),
        ReleaseType.LRU => (ReleaseTag ?? string.Empty).GetHashCode(StringComparison.Ordinal),
        _ => throw new ArgumentOutOfRangeException(nameof(ReleaseType), ReleaseType, "Unknown release type."),
    };

    /// <summary>
    /// Equality is identity: two timed parameters of 5 seconds share a hash but are not equal.
    /// </summary>
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override string ToString()
        => string.Format(CultureInfo.InvariantCulture, "[ReleaseParameter] ReleaseType:{0}, ReleaseTime:{1}, ReleaseTag:{2}",
            ReleaseType, ReleaseTime, string.IsNullOrEmpty(ReleaseTag) ? "null" : ReleaseTag);
}

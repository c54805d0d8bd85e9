using System;
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace ResourcesPacker.Release;

/// <summary>
/// Which catalog a device patches to under a staged release. The decision is the server's (the offer in the settings
/// answer) applied to a stable hash of the device id: a device's place among 10,000 slots never changes for one
/// candidate, so raising the share only ever adds devices, and the same id always gets the same answer.
/// </summary>
public static class ReleaseRollout
{
    /// <summary>Key of the settings answer that holds the offer.</summary>
    public const string SETTING_KEY = "res_release";

    /// <summary>Slots a share is counted in: 0.01 % steps.</summary>
    public const int SLOTS = 10_000;

    private static ReleaseOffer? s_offer;

    /// <summary>The offer of the last settings answer read, or null when it offers none (or one that cannot be read).</summary>
    public static ReleaseOffer? Offer
    {
        get => s_offer;
        set => s_offer = value;
    }

    /// <summary>Reads the offer from the settings answer's element; anything unreadable is no offer, never a failed answer.</summary>
    public static ReleaseOffer? Read(JsonElement? element)
    {
        if (element is not { ValueKind: JsonValueKind.Object } value)
        {
            return null;
        }

        try
        {
            var offer = value.Deserialize<ReleaseOffer>();
            return offer is { Catalog: { Length: > 0 } catalog } && IsPlainPath(catalog) ? offer : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The device's slot, 0 to <see cref="SLOTS"/> - 1, for one candidate.</summary>
    public static int Slot(string deviceId, string? salt)
    {
        ArgumentNullException.ThrowIfNull(deviceId);
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes((salt ?? string.Empty) + ":" + deviceId), hash);
        return (int)(BinaryPrimitives.ReadUInt32BigEndian(hash) % SLOTS);
    }

    /// <summary>True when the device patches to the offer's candidate: named in a cohort, or its slot within the share.</summary>
    public static bool Chooses(ReleaseOffer offer, string deviceId)
    {
        ArgumentNullException.ThrowIfNull(offer);
        ArgumentNullException.ThrowIfNull(deviceId);
        foreach (var (_, ids) in offer.Cohorts ?? [])
        {
            if (ids is not null && ids.Contains(deviceId))
            {
                return true;
            }
        }

        return Slot(deviceId, offer.Salt) < Math.Clamp(offer.Percent, 0, 100) * (SLOTS / 100);
    }

    /// <summary>The candidate catalog's path below the CDN root for this device, or null for the live catalog.</summary>
    public static string? CatalogFor(string deviceId)
    {
        var offer = s_offer;
        return offer is not null && Chooses(offer, deviceId) ? offer.Catalog : null;
    }

    private static bool IsPlainPath(string path)
    {
        if (path.StartsWith('/') || path.Contains("//", StringComparison.Ordinal) || path.Contains(':', StringComparison.Ordinal) || path.Contains('\\', StringComparison.Ordinal))
        {
            return false;
        }

        foreach (var segment in path.Split('/'))
        {
            if (segment is "" or "." or "..")
            {
                return false;
            }
        }

        return true;
    }
}

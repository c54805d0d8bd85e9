using System.Collections.Generic;
using System.Text.Json.Serialization;

namespace ResourcesPacker.Release;

/// <summary>
/// A staged release as the settings answer offers it ("res_release"): a candidate catalog that a share of devices and
/// named cohorts patch to, while every other device stays on the live catalog. Written by the packer's release command.
/// </summary>
public sealed class ReleaseOffer
{
    /// <summary>The candidate catalog's path below the CDN root (a copy kept by the publish record).</summary>
    [JsonPropertyName("catalog")]
    public string? Catalog { get; set; }

    /// <summary>The candidate's version text, for logs and status.</summary>
    [JsonPropertyName("version")]
    public string? Version { get; set; }

    /// <summary>Share of devices, 0-100, that patch to the candidate.</summary>
    [JsonPropertyName("percent")]
    public double Percent { get; set; }

    /// <summary>Mixed into each device's hash: one per candidate, so each release samples its own devices and keeps them.</summary>
    [JsonPropertyName("salt")]
    public string? Salt { get; set; }

    /// <summary>Named cohorts (such as "internal") by device id; their devices patch to the candidate whatever the share.</summary>
    [JsonPropertyName("cohorts")]
    public Dictionary<string, List<string>>? Cohorts { get; set; }
}

using System.Collections.Generic;

namespace Packer.Release;

/// <summary>The version in a staged rollout: the share of devices and the cohorts it goes to, or halted.</summary>
public sealed class ReleaseCandidate
{
    public ReleaseVersion Version { get; set; } = new();

    public double Percent { get; set; }

    /// <summary>Named cohorts by device id; they get the candidate whatever the share.</summary>
    public SortedDictionary<string, List<string>> Cohorts { get; set; } = new(System.StringComparer.Ordinal);

    /// <summary>Halted: the settings answer offers it to no device; a rollout resumes it.</summary>
    public bool Halted { get; set; }
}

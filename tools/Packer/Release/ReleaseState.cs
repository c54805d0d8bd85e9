namespace Packer.Release;

/// <summary>What is live and what is rolling out, kept beside the publish record.</summary>
public sealed class ReleaseState
{
    /// <summary>Key of the state below the prefix.</summary>
    public const string KEY = "_publish/release.json";

    public ReleaseVersion? Live { get; set; }

    public ReleaseCandidate? Candidate { get; set; }
}

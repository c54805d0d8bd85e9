using System.Collections.Generic;

namespace Packer.Release;

/// <summary>The state after a release command: what is live, what is rolling out to whom, and what the command did.</summary>
public sealed record ReleaseStatus(ReleaseVersion? Live, ReleaseCandidate? Candidate, string Did, IReadOnlyList<string> Written);

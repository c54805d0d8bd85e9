namespace Packer.Release;

/// <summary>What a release command does.</summary>
public enum ReleaseAction
{
    /// <summary>Says what is live and what is rolling out; writes nothing.</summary>
    Status,

    /// <summary>Sends the staged version to a share of devices (and cohorts); 100 % makes it live.</summary>
    Rollout,

    /// <summary>Offers the candidate to no device: each returns to the live version at its next start.</summary>
    Halt,

    /// <summary>Makes the version live before the current one live again, and ends any rollout.</summary>
    Rollback,
}

namespace Engine.Native;

/// <summary>A channel that local notifications are posted on; its settings are fixed once registered.</summary>
public sealed record NotificationChannel
{
    public required string Id { get; init; }

    public required string Name { get; init; }

    public string? Description { get; init; }

    /// <summary>Id of the <see cref="NotificationChannelGroup"/> it belongs to, or null.</summary>
    public string? Group { get; init; }

    /// <summary>The platform's importance level (4 = high).</summary>
    public int Importance { get; init; } = 3;

    public bool CanBypassDoNotDisturb { get; init; }

    public bool CanShowBadge { get; init; } = true;

    public bool EnableLights { get; init; }

    public bool EnableVibration { get; init; }

    /// <summary>Vibration pattern in milliseconds; null for the platform's default.</summary>
    public long[]? VibrationPattern { get; init; }

    /// <summary>The platform's lock-screen visibility (1 = public).</summary>
    public int LockScreenVisibility { get; init; }
}

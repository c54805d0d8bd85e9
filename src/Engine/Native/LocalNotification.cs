using System;

namespace Engine.Native;

/// <summary>One notification to show at a local time.</summary>
public sealed record LocalNotification
{
    public required string Title { get; init; }

    public required string Text { get; init; }

    /// <summary>Local time it fires at.</summary>
    public required DateTime FireTime { get; init; }

    /// <summary>The count shown with it (a badge number).</summary>
    public int Number { get; init; }

    public bool ShowTimestamp { get; init; }

    /// <summary>Shown also while the app is in the foreground.</summary>
    public bool ShowInForeground { get; init; }

    /// <summary>Removed when the user taps it.</summary>
    public bool RemoveOnTap { get; init; }

    /// <summary>Name of a drawable in the app package; null for none.</summary>
    public string? LargeIcon { get; init; }

    /// <summary>Name of a drawable in the app package; null for the platform's default.</summary>
    public string? SmallIcon { get; init; }
}

namespace Engine.Native;

/// <summary>Whether the app may post local notifications, as the platform reports it.</summary>
public enum NotificationPermission
{
    /// <summary>The user was never asked.</summary>
    NotRequested = 0,

    Allowed = 1,

    Denied = 2,

    /// <summary>Denied, and the platform will not ask again.</summary>
    DeniedPermanently = 3,

    /// <summary>Notifications are switched off for the app in the system settings.</summary>
    BlockedForApp = 4,

    /// <summary>A request was made and the user has not answered yet.</summary>
    RequestPending = 5,
}

namespace SDK.Desktop;

/// <summary>How the desktop stand-in of the native SDK answers.</summary>
public sealed record DesktopSdkOptions
{
    /// <summary>Answer of "getChannel".</summary>
    public int Channel { get; init; }

    public bool WeChatInstalled { get; init; } = true;

    public bool QQInstalled { get; init; } = true;

    /// <summary>Sign-ins fail with <see cref="LoginFailureText"/> instead of succeeding.</summary>
    public bool LoginFails { get; init; }

    public string LoginFailureText { get; init; } = "{\"code\":-1,\"msg\":\"cancelled\"}";

    /// <summary>Payments fail (the order text comes back through the failure message).</summary>
    public bool PaymentFails { get; init; }

    /// <summary>Unread feedback messages reported by "updateFeedbackCount".</summary>
    public int FeedbackCount { get; init; }

    /// <summary>What the notification settings page reports when the player comes back from it.</summary>
    public string NotificationAnswer { get; init; } = "1";
}
